#!/usr/bin/env python3
"""Writes Data/Resources/balance.json, the shipped rules document.

Every rule value lives here; the wave tables of the standard round and of the ten campaign
chapters are computed from a few curves below. Run from anywhere:

    python3 tools/gen-balance.py          # rewrite the document
    python3 tools/gen-balance.py --check  # exit 1 when the committed document differs

The output is byte-stable (LF, no BOM, 2-space indent; small objects and lists on one line),
because clients and servers compare the hash of this text.
"""
import json
import os
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "Data", "Resources", "balance.json")
WIDTH = 120  # an object or list is written on one line when it fits in this many columns


# ---------------------------------------------------------------- writer

def num(v):
    if isinstance(v, bool):
        return "true" if v else "false"
    if isinstance(v, int):
        return str(v)
    if v == int(v) and abs(v) < 1e15:
        return str(int(v))
    return repr(v)


def inline(v):
    if isinstance(v, dict):
        return "{" + ", ".join(json.dumps(k, ensure_ascii=False) + ": " + inline(x) for k, x in v.items()) + "}"
    if isinstance(v, list):
        return "[" + ", ".join(inline(x) for x in v) + "]"
    if isinstance(v, str):
        return json.dumps(v, ensure_ascii=False)
    if v is None:
        return "null"
    return num(v)


def write(v, ind, lead, out, top=False):
    """Appends v to out; lead is the text already on the line (key or nothing)."""
    flat = inline(v)
    if not top and (not isinstance(v, (dict, list)) or len(ind) + len(lead) + len(flat) + 1 <= WIDTH):
        out.append(ind + lead + flat)
        return
    inner = ind + "  "
    if isinstance(v, dict):
        out.append(ind + lead + "{")
        items = list(v.items())
        for i, (k, x) in enumerate(items):
            write(x, inner, json.dumps(k, ensure_ascii=False) + ": ", out)
            if i < len(items) - 1:
                out[-1] += ","
        out.append(ind + "}")
    else:
        out.append(ind + lead + "[")
        for i, x in enumerate(v):
            write(x, inner, "", out)
            if i < len(v) - 1:
                out[-1] += ","
        out.append(ind + "]")


def render(doc):
    out = []
    write(doc, "", "", out, top=True)
    return "\n".join(out) + "\n"


def r1(x):
    """Wave amounts are kept to one decimal: the round draws the remainder."""
    return round(x + 1e-9, 1)


# ---------------------------------------------------------------- zombies and weapons

ZOMBIES = [
    # id, hp, speed, gnaw, scrap, xp, boss, heavy, flyer, spitter, armor
    ("полз", 55, 26, 6, 4, 3, False, False, False, False, 0),
    ("бег", 42, 62, 5, 5, 3, False, False, False, False, 0),
    ("толст", 320, 15, 14, 16, 10, False, True, False, False, 0.15),
    ("плев", 100, 22, 4, 10, 6, False, False, False, True, 0),
    ("хруп", 75, 32, 7, 6, 4, False, False, False, False, 0.25),
    ("Громила", 1400, 13, 30, 70, 50, True, True, False, False, 0.1),
    ("Вожак", 900, 19, 20, 60, 40, True, False, False, False, 0),
    ("Броненосец", 1800, 11, 26, 90, 60, True, True, False, False, 0.3),
]

HP = {z[0]: z[1] for z in ZOMBIES}

WEAPONS = [
    # id, wave, price, dmg, rate, headshot, tSparse, tDense, range, kind, shape, size, cap
    ("Лук", 1, 0, 20, 1.6, 2.2, 1, 1.3, 900, "precise", "bullet", 0, 1),
    ("Арбалет", 2, 60, 50, 0.8, 2.5, 1, 1.6, 900, "precise", "bullet", 0, 1),
    ("Автомат", 3, 120, 13, 6, 1.8, 1, 1.1, 750, "precise", "bullet", 0, 1),
    ("Дробовик", 4, 160, 16, 1.2, 1, 2, 4, 320, "area", "cone", 40, 5),
    ("Миниган", 6, 300, 11, 12, 1.5, 1, 1.2, 650, "minigun", "bullet", 0, 1),
    ("Огнемёт", 7, 350, 40, 1, 1, 3, 5, 220, "flame", "cone", 34, 6),
    ("Гранатомёт", 8, 420, 80, 0.6, 1, 2, 5, 800, "area", "blast", 55, 8),
]


def zombie(z):
    return {"id": z[0], "hp": z[1], "speed": z[2], "gnaw": z[3], "scrap": z[4], "xp": z[5],
            "boss": z[6], "heavy": z[7], "flyer": z[8], "spitter": z[9], "armor": z[10]}


def weapon(w):
    return {"id": w[0], "wave": w[1], "price": w[2], "dmg": w[3], "rate": w[4], "headshot": w[5],
            "targetsSparse": w[6], "targetsDense": w[7], "range": w[8], "kind": w[9],
            "shape": w[10], "size": w[11], "cap": w[12]}


# ---------------------------------------------------------------- wave tables
#
# A wave is a hit-point budget split between the types the chapter has met so far. The
# budget grows along the chapter and from chapter to chapter; the last main wave is a rush.
# Amounts are before the round's own scaling (wave multiplier, lane count, player rating).

def mix(g, i, n):
    """Shares of the wave budget by type for wave i (1-based) of n in chapter g (0: standard)."""
    last = i == n
    s = {"полз": 1.0}
    if g == 0:
        if i >= 3: s["толст"] = 0.35
        if i >= 4: s["бег"] = 0.2
        if i >= 6: s["плев"] = 0.2
        if i >= 8: s["хруп"] = 0.25
    else:
        if i >= 3 or g > 1: s["толст"] = 0.25 + 0.03 * g
        if i >= 4 or g > 1: s["бег"] = 0.15 + 0.02 * g
        # spitters first come in the seventh wave of chapter 2
        if (g == 2 and i >= 7) or g > 2: s["плев"] = 0.12 + 0.02 * g
        if (g == 3 and i >= 5) or g > 3: s["хруп"] = 0.15 + 0.03 * g
    if last:
        s["полз"] += 0.3
        if "бег" in s: s["бег"] += 0.15
    tot = sum(s.values())
    return {k: v / tot for k, v in s.items()}


# Opening budget of the standard round and of chapter 1 and its growth per chapter; the
# ramp along the waves is the same everywhere, while each chapter (index 0: the standard
# round) adds its own weight to the late waves, so a round always opens on what a bow holds.
BASE0, BASE1, GROW, RAMP, RAMPP = 450, 420, 0.05, 0.45, 1.3
# LATE was fitted on seeded bot rounds: "средний голый" (m 1) wins chapter 1 nearly always,
# the profile of each later stage (ранний, средний) wins about half of its chapters, and a
# bot with the campaign's kit of that chapter wins most of them at m 1.3.
LATE = [0.135, 0.64, 0.3, 1.0, 0.85, 0.9, 1.5, 1.55, 1.5, 1.5, 1.55]


def budget(g, i, n):
    """Hit points of wave i of chapter g before scaling."""
    base = BASE0 if g == 0 else BASE1 * (1 + GROW * (g - 1))
    x = (i - 1) / (n - 1)
    ramp = (1 + RAMP * (i - 1) * (11.0 / n)) ** RAMPP * (1 + LATE[g] * x * x)
    rush = 1.25 if i == n else 1.0
    return base * ramp * rush


def duration(g, i, n):
    if i == 1:
        # The standard round opens short: all of its first zombies are out before a mercenary
        # hired at once (12 dps at level 2) can reach its 20 % wave cap, and the cap is reached
        # before the 11 s pause ends. The rule self-check measures the cap on this wave.
        return 10.0 if g == 0 else 16.0
    return float(round(26 + 16 * (i - 1) / max(1, n - 1)))


def waves_of(g, n):
    out = []
    for i in range(1, n + 1):
        b = budget(g, i, n)
        comp = [{"z": k, "n": r1(b * sh / HP[k])} for k, sh in mix(g, i, n).items()]
        out.append({"duration": duration(g, i, n), "comp": comp})
    return out


# Chapters: id, section, waves, final kind, final boss (elder type), final hp factor, hive,
# bosses as (wave, [ids]).
CHAPTERS = [
    (1, "Депо", 10, "Старший", "толст", 1, 1, [(6, ["Громила"])]),
    (2, "Депо", 11, "Матка", "", 1.4, 1, [(5, ["Громила"]), (9, ["Вожак"])]),
    (3, "Копи", 12, "Старший", "Громила", 1, 1, [(5, ["Громила"]), (8, ["Вожак"]), (11, ["Громила"])]),
    (4, "Копи", 11, "Матка", "", 2, 1, [(5, ["Вожак"]), (7, ["Громила"]), (10, ["Громила", "Вожак"])]),
    (5, "Мост", 11, "Старший", "Вожак", 1, 1, [(5, ["Громила"]), (7, ["Вожак"]), (9, ["Броненосец"])]),
    (6, "Мост", 12, "Матка", "", 2.9, 1,
     [(4, ["Вожак"]), (7, ["Громила"]), (9, ["Броненосец"]), (11, ["Громила", "Вожак"])]),
    (7, "Элеватор", 12, "Старший", "Броненосец", 1, 1,
     [(4, ["Громила"]), (7, ["Вожак", "Вожак"]), (9, ["Броненосец"]), (11, ["Громила", "Броненосец"])]),
    (8, "Элеватор", 12, "Матка", "", 3.5, 1,
     [(4, ["Вожак"]), (6, ["Громила"]), (8, ["Броненосец"]), (11, ["Громила", "Вожак", "Броненосец"])]),
    (9, "Улей", 12, "Матка", "", 4, 1,
     [(4, ["Громила"]), (6, ["Вожак", "Броненосец"]), (8, ["Громила", "Громила"]),
      (11, ["Броненосец", "Вожак", "Громила"])]),
    (10, "Улей", 13, "Матка", "", 1, 1.6,
     [(3, ["Вожак"]), (5, ["Громила"]), (7, ["Броненосец"]), (9, ["Громила", "Вожак"]),
      (11, ["Броненосец", "Громила"]), (12, ["Броненосец", "Вожак", "Громила"])]),
]

STANDARD_WAVES = 12
BOSSES_STANDARD = [(5, ["Громила"]), (8, ["Вожак"]), (11, ["Громила", "Броненосец"])]


def bosses(l):
    return [{"wave": w, "ids": ids} for w, ids in l]


def chapter(c):
    cid, sec, n, kind, boss, hpm, hive, bl = c
    ws = waves_of(cid, n)
    types = []
    for w in ws:
        for e in w["comp"]:
            if e["z"] not in types: types.append(e["z"])
    for _, ids in bl:
        for z in ids:
            if z not in types: types.append(z)
    d = {"id": cid, "section": sec, "types": types, "finalKind": kind, "finalBoss": boss}
    if kind == "Матка":
        d["finalHpMult"] = hpm
        d["hive"] = hive
    d["fat"] = 1
    d["bosses"] = bosses(bl)
    d["waves"] = ws
    return d


BONUS = [20, 25, 30, 35, 40, 45, 50, 55, 60, 65, 70, 80]

# ---------------------------------------------------------------- player side


def mods(*kv):
    return [{"k": kv[i], "v": kv[i + 1]} for i in range(0, len(kv), 2)]


def tark(**kv):
    return [{"k": k, "v": v} for k, v in kv.items()]


PROFILES = [
    {"id": "новичок", "acc": 0.55, "hsr": 0.08, "skillEff": 0.4, "gear": "нет", "build": "баланс",
     "merc": "", "mercLvl": 0, "tree": [0, 0, 0], "skills": [], "tark": []},
    {"id": "средний голый", "acc": 0.72, "hsr": 0.22, "skillEff": 0.7, "gear": "нет", "build": "стрелок",
     "merc": "", "mercLvl": 0, "tree": [0, 0, 0], "skills": [], "tark": []},
    {"id": "средний ранний", "acc": 0.74, "hsr": 0.24, "skillEff": 0.75, "gear": "ополченец",
     "build": "стрелок", "merc": "Рубака", "mercLvl": 1, "tree": [2, 2, 1], "skills": ["Залп", "Щит"],
     "tark": tark(арм=1)},
    {"id": "средний", "acc": 0.76, "hsr": 0.26, "skillEff": 0.8, "gear": "охотник", "build": "стрелок",
     "merc": "Рубака", "mercLvl": 3, "tree": [5, 4, 3], "skills": ["Залп", "Щит", "Авиаудар"],
     "tark": tark(арм=2, шипы=2, прож=1)},
    {"id": "мастер", "acc": 0.88, "hsr": 0.42, "skillEff": 0.95, "gear": "ветеран", "build": "стрелок",
     "merc": "Огнемётчик", "mercLvl": 6, "tree": [8, 4, 3], "skills": ["Залп", "Авиаудар", "Щит"],
     "tark": tark(арм=4, шипы=3, амб=2, прож=2)},
]

# Gear is what a profile wears in place of found items (a kit brings none: "нет").
GEAR = [
    {"id": "нет", "mods": []},
    {"id": "ополченец", "mods": mods("dm", 0.06, "rm", 0.04, "crit", 0.02)},
    {"id": "охотник", "mods": mods("dmp", 0.12, "dma", 0.1, "rm", 0.08, "crit", 0.03, "tg", 0.5,
                                   "ricochet", 0.15, "aim", -0.1)},
    {"id": "ветеран", "mods": mods("dm", 0.15, "rm", 0.1, "crit", 0.05, "tg", 0.5, "ricochet", 0.2,
                                   "aim", -0.15, "ovh", -0.1, "mana", 20)},
    {"id": "связист", "mods": mods("help", 0.2, "sp", 0.1)},
]

# per point of a branch
TREE = [
    {"id": "стрелок", "mods": mods("dmp", 0.015, "crit", 0.004)},
    {"id": "подрывник", "mods": mods("dma", 0.03, "sp", 0.02)},
    {"id": "инженер", "mods": mods("rep", 0.04, "cmd", 0.03, "mana", 2)},
]

# Purchase order of the bot: weapons in the order of their first wave, upgrades between.
ORDER = [
    ("Лук", 1), ("Арбалет", -1), ("Лук", 2), ("Арбалет", 1), ("Автомат", -1), ("Арбалет", 2),
    ("Автомат", 1), ("Дробовик", -1), ("Лук", 3), ("Автомат", 2), ("Арбалет", 3), ("Дробовик", 1),
    ("Миниган", -1), ("Автомат", 3), ("Миниган", 1), ("Огнемёт", -1), ("Арбалет", 4), ("Миниган", 2),
    ("Дробовик", 2), ("Гранатомёт", -1), ("Огнемёт", 1), ("Автомат", 4), ("Миниган", 3), ("Лук", 4),
    ("Гранатомёт", 1), ("Арбалет", 5), ("Огнемёт", 2), ("Миниган", 4), ("Дробовик", 3), ("Автомат", 5),
    ("Гранатомёт", 2), ("Огнемёт", 3), ("Миниган", 5), ("Дробовик", 4), ("Лук", 5), ("Гранатомёт", 3),
    ("Огнемёт", 4), ("Дробовик", 5), ("Гранатомёт", 4), ("Огнемёт", 5), ("Гранатомёт", 5),
]

ITEMS = [
    {"id": "Каска сапёра", "slot": "голова", "mods": {"mana": 15, "rep": 0.1}},
    {"id": "Бинокль", "slot": "голова", "mods": {"boss": 0.06, "aim": -0.1}},
    {"id": "Разгрузка", "slot": "тело", "mods": {"rm": 0.03, "swap": -0.2}},
    {"id": "Перчатки стрелка", "slot": "руки", "mods": {"crit": 0.02, "ricochet": 0.15}},
    {"id": "Валенки", "slot": "ноги", "mods": {"ovh": -0.06, "regen": 0.3}},
    {"id": "Цепь", "slot": "кольцо", "mods": {"chain": 22}},
    {"id": "Кольцо «Плечо»", "slot": "кольцо", "mods": {"shoulder": 0.3, "help": 0.1}},
    {"id": "Гарпун", "slot": "модуль", "w": ["Арбалет"], "mods": {"harpoon": 1.0}},
    {"id": "Раскрутка", "slot": "модуль", "w": ["Миниган", "Автомат"], "mods": {"spinup": 0.25, "spin": -0.1}},
    {"id": "Трезубец", "slot": "модуль", "w": ["Лук"], "mods": {"triple": 0.35}},
    {"id": "Рация", "slot": "амулет", "mods": {"cmd": 0.2, "tip": -20}, "flat": {"alarm": 3}},
    {"id": "Оберег", "slot": "амулет", "mods": {"sp": 0.08, "cd": -0.06}},
]

PATH3 = [
    # g, skill wave, forge, merc level, tree, merc, skills, tark
    (1, 1, 0, 0, False, "", [], {}),
    (2, 2, 1, 0, False, "", ["Залп"], {}),
    (3, 1, 1, 0, True, "", ["Залп", "Щит"], {}),
    (4, 1, 2, 0, True, "", ["Залп", "Щит"], {"арм": 1}),
    (5, 1, 2, 0, True, "", ["Залп", "Щит"], {"арм": 1, "шипы": 1}),
    (6, 1, 3, 1, True, "Рубака", ["Щит", "Холод"], {"арм": 2, "шипы": 1}),
    (7, 1, 3, 2, True, "Рубака", ["Залп", "Щит", "Авиаудар"], {"арм": 2, "шипы": 2}),
    (8, 1, 4, 3, True, "Рубака", ["Залп", "Щит", "Авиаудар"], {"арм": 3, "шипы": 2, "прож": 1}),
    (9, 1, 5, 4, True, "Рубака", ["Залп", "Щит", "Авиаудар", "Плечо"],
     {"арм": 3, "шипы": 3, "прож": 1, "амб": 1}),
    (10, 1, 5, 5, True, "Рубака", ["Залп", "Щит", "Авиаудар", "Плечо"],
     {"арм": 4, "шипы": 3, "прож": 2, "амб": 1}),
]


def path_step(p):
    g, sw, forge, ml, tree, merc, skills, tk = p
    return {"g": g, "skillWave": sw, "forge": forge, "mercLvl": ml, "tree": tree, "merc": merc,
            "skills": skills, "tark": tark(**tk)}


# ---------------------------------------------------------------- the document

def build():
    doc = {}
    doc["lab"] = {
        "ammo": {
            "зажигательные": {"dps": 8, "time": 3, "targets": ["полз", "бег", "толст", "хруп"]},
            "кислотные": {"armorCut": 0.3, "fatDmg": 1, "targets": ["Броненосец", "толст", "хруп", "Громила"]},
            "разрывные": {"share": 0.4, "radius": 40, "targets": ["хруп", "бег", "плев"]},
        },
        "rage": {"dmg": 0.3, "time": 20},
        "clarity": {"cdSpeed": 3, "mana": 50, "time": 15},
        "stoic": {"cut": 0.35, "time": 30},
        "mercUps": {"броня": {"cut": 0}, "второй удар": {"chance": 0.3}},
        "serum": {"mana": 25},
    }
    doc["zombies"] = [zombie(z) for z in ZOMBIES]
    doc["weapons"] = [weapon(w) for w in WEAPONS]
    doc["waves"] = waves_of(0, STANDARD_WAVES)
    doc["bossesStandard"] = bosses(BOSSES_STANDARD)
    doc["bonus"] = BONUS
    doc["chapters"] = [chapter(c) for c in CHAPTERS]
    doc["profiles"] = PROFILES
    doc["gear"] = GEAR
    doc["tree"] = TREE
    doc["lane"] = {
        "path": 800, "width": 400, "spitStand": 420, "spitDmg": 10, "spitEvery": 2.5, "pause": 11,
        "spread": 0.15, "waveK": 1, "waveS": 0.02, "chSub": 0, "chK": 1, "maxAlive": 240,
        "gatePart": 1000, "armGate": 0.08, "gnawLife": 45,  # old age comes after 45 s of gnawing
    }
    doc["weapon"] = {
        "up": 1.22, "upLevels": 5, "upPriceMin": 30, "overhead": 0.3, "duty": 0.15, "dutyCount": 2,
        "minigunAcc": 0.85, "areaAccBase": 0.6, "flameTick": 0.1, "spin": 0.5, "spinGap": 0.6,
        "spinupAfter": 2,
    }
    doc["body"] = [
        {"k": "Матка", "r": 60, "h": 70},
        {"k": "Старший", "r": 34, "h": 88},
        {"k": "босс", "r": 26, "h": 70},
        {"k": "толст", "r": 22, "h": 54},
        {"k": "обычный", "r": 14, "h": 44},
    ]
    doc["economy"] = {
        "repairBelow": 0.7, "repairCap": 150, "repairChunk": 50, "incomeBase": 0, "mercHire": 100,
        "mercRevive": 120, "order": [{"w": w, "lvl": l} for w, l in ORDER],
    }
    doc["coop"] = {"kzA": 0.15, "kzB": 0.1, "kMatka": 0.1, "helpEff": 0.6, "teamXp": 0.25, "coopStart": 0.1}
    doc["ladder"] = {"start": 1, "win": 0.05, "loss": 0.08, "min": 0.5, "max": 2, "calib": 0.1,
                     "endlessMax": 2.5, "endlessGoal": 30}
    doc["endless"] = {"grow": 1.07, "matkaGrow": 1.3, "heal": 0.3, "matkaEvery": 4}
    doc["matka"] = {
        "hp": 9000, "speed": 8, "hit": 80, "births": 10, "birthEvery": 5, "birthGnaw": 8, "shareMin": 0.6,
        "sackHit": 0.45, "hiveByM": True, "hiveK": 3, "hiveM0": 0.5, "hiveSpan": 1.3,
    }
    doc["starshiy"] = {
        "hp": [{"k": "толст", "v": 6000}, {"k": "Громила", "v": 13000}, {"k": "Вожак", "v": 15000},
               {"k": "Броненосец", "v": 20000}],
        "hit": 60,
    }
    doc["player"] = {
        "formSd": 0.05, "lvlCap": 30, "xpBase": 40, "xpPer": 20, "soft": 6,
        "stat": [
            {"id": "скор", "mods": mods("rm", 0.04)},
            {"id": "сила", "mods": mods("dm", 0.05)},
            {"id": "инт", "mods": mods("sp", 0.05, "mana", 4)},
        ],
        "perk": [
            {"stat": "скор", "at": 4, "mods": mods("ovh", -0.1)},
            {"stat": "скор", "at": 8, "mods": mods("rm", 0.08)},
            {"stat": "сила", "at": 4, "mods": mods("crit", 0.03)},
            {"stat": "сила", "at": 8, "mods": mods("boss", 0.15)},
            {"stat": "инт", "at": 4, "mods": mods("regen", 0.5)},
            {"stat": "инт", "at": 8, "mods": mods("cd", -0.15)},
        ],
        "builds": [
            {"id": "баланс", "order": ["сила", "скор", "инт"]},
            {"id": "стрелок", "order": ["сила", "скор", "сила", "инт"]},
            {"id": "маг", "order": ["инт", "сила", "инт", "скор"]},
        ],
    }
    doc["tarnok"] = {
        "spikeDmgCut": 0.03, "spikeReflect": 0.1, "armDmgCut": 0.03, "prozh": 1,
        "priceLow": [20, 30, 45, 60, 80], "priceHigh": [40, 60, 90, 120, 160],
        "maxLvl": {"амб": 5, "арм": 5, "шипы": 5, "прож": 3},
    }
    doc["mana"] = {"max": 100, "regen": 1.5, "kill": 1}
    doc["skills"] = [
        {"id": "Залп", "cost": 40, "cd": 30},
        {"id": "Щит", "cost": 50, "cd": 40},
        {"id": "Авиаудар", "cost": 45, "cd": 25},
        {"id": "Холод", "cost": 35, "cd": 30},
        {"id": "Фокус", "cost": 15, "cd": 12},
        {"id": "Плечо", "cost": 30, "cd": 25},
    ]
    doc["skill"] = {
        "volleyTime": 4, "shieldTime": 8, "shieldCut": 0.7, "shieldMax": 0.85, "strikeDelay": 2,
        "strikeDmg": 400, "strikeRadius": 70, "coldTime": 5, "coldSlow": 0.5, "shoulderTime": 8,
        "shoulderAlly": 0.25, "shoulderSelf": 0.2, "shoulderHeal": 0.3, "focusTime": 3, "focusSlow": 0.5,
        "slots": 2, "slotsMax": 3,
    }
    # The fighter's damage is capped per wave; at level 2 Рубака deals 12 * 1.08 per second, so
    # 12 s of it stay between 10 % and 20 % of a 1000-point wave.
    doc["merc"] = [
        {"id": "Рубака", "dps": 12, "tg": 1, "hp": 600, "hold": 0.3, "heal": 0},
        {"id": "Медик", "dps": 0, "tg": 0, "hp": 400, "hold": 0.1, "heal": 6},
        {"id": "Огнемётчик", "dps": 10, "tg": 3, "hp": 450, "hold": 0.15, "heal": 0},
    ]
    doc["mercAi"] = {"lvl": 0.08, "cap": 0.2, "retreat": 0.35, "reach": 90, "tick": 0.1, "medicCap": 150,
                     "medicBelow": 0.9, "hireWave": 2}
    doc["items"] = {
        "list": ITEMS,
        "rarity": [1, 1.5, 2],
        "rarityNames": ["обычный", "редкий", "эпический"],
        "slots": ["голова", "тело", "кольцо", "руки", "модуль", "ноги", "кольцо", "амулет"],
        "forgeSlots": [0, 3, 4, 5, 6, 7, 8],
        "dismantle": [5, 15, 40],
        "ringPerInt": 0.05, "tipBase": 100, "alarmBase": 6, "chainEvery": 8, "chainTargets": 2,
        "ricochetReach": 120, "fanWidth": 24, "tripleEvery": 3,
    }
    doc["drops"] = {
        "boss": [
            {"id": "Матка", "chance": 0.6, "rarity": [0.55, 0.33, 0.12]},
            {"id": "Громила", "chance": 0.3, "rarity": [0.7, 0.25, 0.05]},
            {"id": "Вожак", "chance": 0.2, "rarity": [0.7, 0.25, 0.05]},
            {"id": "Броненосец", "chance": 0.35, "rarity": [0.6, 0.3, 0.1]},
            {"id": "толст", "chance": 0.7, "rarity": [0.6, 0.3, 0.1]},
        ],
        "matkaSecond": 0.25, "starshiy": 0.7, "guaranteeFirst": True,
    }
    doc["treeDef"] = {"perBranch": 8, "points": 15, "levelXp": 200,
                      "ends": {"стрелок": "focusFree", "подрывник": "slot3", "инженер": "ring2"}}
    doc["call"] = {"boss": "Вожак", "runners": 4, "delay": 6}
    doc["path3"] = [path_step(p) for p in PATH3]
    doc["quick"] = {"size": 3, "fillMin": 5, "fillMax": 10}
    doc["samples"] = {"per": 40, "boss": [4, 3, 6],
                      "fin": [{"k": "Старший", "v": 6}, {"k": "Матка", "v": 8}, {"k": "улей", "v": 20}]}
    doc["version"] = "1.0"
    return doc


def main():
    text = render(build())
    json.loads(text)  # must stay strict JSON
    if "--check" in sys.argv[1:]:
        with open(OUT, "rb") as f:
            same = f.read() == text.encode("utf-8")
        print("balance.json is up to date" if same else "balance.json differs from tools/gen-balance.py")
        sys.exit(0 if same else 1)
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, "wb") as f:
        f.write(text.encode("utf-8"))


if __name__ == "__main__":
    main()
