using Tarnok.Core;

namespace Tarnok.Net;

// The kit a player brings: outside input, never trusted.
public sealed partial class Room
{
    static readonly string[] AmmoTypes = ["зажигательные", "кислотные", "разрывные"];

    /// <summary>
    /// The kit of a kit text, cleaned against the rules, or null for no kit: the empty text,
    /// a text that does not read, or a kit that the rules' kit check still refuses after the
    /// cleaning (too many entries, a number that is not finite, a zombie type it does not
    /// know). The cleaning keeps, in their order, only items the rules know at a rarity they
    /// have, known skills, a known mercenary (else none), ammunition of known weapons and of
    /// the three special types, a serum count of 0 or 1 of a type the laboratory makes work,
    /// and mercenary upgrades that work.
    /// </summary>
    public Kit? SafeKit(string? js)
    {
        if (string.IsNullOrEmpty(js)) return null;
        try
        {
            var k = CfgCodec.KitFrom(js);
            int rarities = B.RarityMul.Length;
            k.Items.RemoveAll(it => it.Id == null || !B.Item.ContainsKey(it.Id) || it.Rarity < 0 || it.Rarity >= rarities);
            if (k.Skills != null) k.Skills = Array.FindAll(k.Skills, s => s != null && B.Skills.ContainsKey(s));
            if (!string.IsNullOrEmpty(k.Merc) && !B.Mercs.ContainsKey(k.Merc)) k.Merc = "";
            if (k.Ammo != null)
            {
                var keep = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                foreach (var (w, t) in k.Ammo)
                    if (B.W.ContainsKey(w) && Array.IndexOf(AmmoTypes, t) >= 0) keep[w] = t;
                k.Ammo = keep;
            }
            k.Serum = Math.Clamp(k.Serum, 0, 1);
            if (!B.Lab.SerumWorks(k.SerumType)) k.Serum = 0;
            if (k.MercUps != null) k.MercUps = Array.FindAll(k.MercUps, u => B.Lab.MercUpWorks(u));
            CfgCodec.CheckKit(B, k);
            return k;
        }
        catch (Exception)
        {
            // Whatever the failure, reading or cleaning, the player plays without a kit.
            return null;
        }
    }
}
