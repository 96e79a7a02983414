/*
 * Selects which accuracy and modifier rules Formula applies to a weapon.
 */
namespace Tarnok.Core;

public enum WeaponKind { Precise = 0, Minigun = 1, Area = 2, Flame = 3 }
