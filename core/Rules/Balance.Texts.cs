using System.Globalization;

namespace Tarnok.Core;

// The purchase log's texts (Lane.Buys), made once with the rules for every wave a round
// normally reaches, so that a purchase in the step allocates nothing. The table is only read
// afterwards: rounds on many threads share it.
public sealed partial class Balance
{
    // Endless waves continue the count past the main waves; a purchase beyond these is formatted.
    const int EndlessTextWaves = 40, TextLevels = 16;
    string[] buyTexts = [];
    string[] hireTexts = [];
    int textWaves, textLevels;

    void MakeTexts()
    {
        int main = Waves.Count;
        foreach (var ch in Chapters.Values) main = Math.Max(main, ch.Waves.Count);
        textWaves = main + 2 + EndlessTextWaves;
        textLevels = Math.Min(TextLevels, Math.Max(0, UpLevels) + 2);
        int nw = Weapons.Count;
        buyTexts = new string[textWaves * nw * textLevels];
        hireTexts = new string[textWaves];
        for (int wave = 0; wave < textWaves; wave++)
        {
            hireTexts[wave] = FormatHire(wave);
            for (int j = 0; j < nw; j++)
                for (int k = 0; k < textLevels; k++)
                    buyTexts[(wave * nw + j) * textLevels + k] = FormatBuy(wave, Weapons[j].Id, k - 1);
        }
    }

    /// <summary>The log text of buying weapon w (lvl below 0) or its upgrade lvl in the given wave: "в3:Арбалет", "в5:Арбалет+2".</summary>
    public string BuyText(int wave, WeaponDef w, int lvl)
    {
        int k = lvl < 0 ? 0 : lvl + 1;
        int j = w.Index;
        if (wave >= 0 && wave < textWaves && k < textLevels && j >= 0 && j < Weapons.Count && Weapons[j] == w)
            return buyTexts[(wave * Weapons.Count + j) * textLevels + k];
        return FormatBuy(wave, w.Id, lvl);
    }

    /// <summary>The log text of hiring the mercenary in the given wave: "в4:наёмник".</summary>
    public string HireText(int wave) =>
        wave >= 0 && wave < textWaves ? hireTexts[wave] : FormatHire(wave);

    static string FormatBuy(int wave, string w, int lvl)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv, "в{0}:{1}{2}", wave, w, lvl < 0 ? "" : "+" + lvl.ToString(inv));
    }

    static string FormatHire(int wave) => string.Format(CultureInfo.InvariantCulture, "в{0}:наёмник", wave);
}
