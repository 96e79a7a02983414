using System.Text;

namespace Tarnok.View;

// The result screen and its text.
public sealed partial class CityView
{
    /// <summary>
    /// The result text from the document before and after the round: the outcome and wave, then,
    /// when the server booked the round ("rounds" changed), what changed; else, without another
    /// note, that the booking has not arrived yet. <paramref name="note"/> closes the text.
    /// </summary>
    public static string ResultText(Snap before, object? after, bool win, int wave, string note)
    {
        var sb = new StringBuilder(win ? "ПОБЕДА" : "ПОРАЖЕНИЕ");
        sb.Append(F(", волна {0}\n", wave));
        if (Doc.Int(after, "rounds") != before.Rounds)
        {
            sb.Append(F("m: {0:0.00} → {1:0.00}   детали: +{2:0}\n", before.M, Doc.Num(after, "m"), Doc.Num(after, "parts") - before.Parts));
            if (Doc.Get(after, "city") is OrderedDictionary<string, object?> c)
                sb.Append(F("очки обороны: {0:0} → {1:0}   образцы: {2:0} → {3:0}\n",
                    before.Oo, Doc.Num(c, "oo"), before.Samples, Doc.Num(c, "samples")));
            int ch = Doc.Int(after, "chapter");
            if (ch != before.Chapter) sb.Append(F("Открыта глава {0}\n", ch));
            if (Doc.Get(before.Doc, "opens") is OrderedDictionary<string, object?> old)
                foreach (var (k, v) in Doc.Obj(after, "opens"))
                    if (v is true && !Doc.Flag(old, k)) sb.Append("Открылось: ").Append(k).Append('\n');
            foreach (var r in Doc.List(after, "journal"))
                if (Doc.Flag(r, "fresh"))
                    sb.Append('\n').Append(Doc.Text(r, "title")).Append('\n').Append(Doc.Text(r, "text")).Append('\n');
        }
        else if (note.Length == 0) note = NotYetNote;
        return sb.Append(note).ToString();
    }

    /// <summary>The result screen; "В город" waits while the round is being saved.</summary>
    public void Result(float x, float y, float w)
    {
        float H = Scr.Height;
        G.Label(new Rect(x, y, w, 40), "ИТОГ", V.Big);
        G.Label(new Rect(x, 68, w, H - 138), result, V.Small);
        G.Enabled = !busy;
        if (G.Button(new Rect(x, H - 60, w, 48), "В город", V.Btn)) Back();
        G.Enabled = true;
    }
}
