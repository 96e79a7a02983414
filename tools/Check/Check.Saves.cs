/*
 * Checks that progress survives a FileStore round trip, that an old serum field is still
 * understood, and that damaged text loads as a usable progress. Each scenario runs inside Scratch,
 * which hands it a unique path and removes the files afterwards. Scenarios return loaded objects
 * rather than paths, because the files are gone once Scratch returns.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 58-60: the progress file there and back, an old file's serum count, a damaged file.
public static partial class Check
{
    static void Saves(Balance B, string tmp)
    {
        var p = Progress.New();
        // The path is applied first, and the fields set after it give the file values that differ
        // from a new progress.
        p.ApplyPath(B, 8);
        p.Forge = 4;
        p.Items.Add(new ItemInst("Цепь", 2));
        p.Items.Add(new ItemInst(Progress.ShoulderRing, 1));
        p.AutoEquip(B);
        p.Tree[1] = 3;
        p.FirstItemGiven = true;
        p.M = 0.94;
        p.PermXp = 12.5;
        p.Parts = 777;
        string saved = p.ToJson();
        var (same, broken) = Scratch(tmp, path =>
        {
            var store = new FileStore(path);
            store.Save(p);
            // Comparing the two JSON texts covers all the written fields at once.
            bool eq = store.Load(B).ToJson() == saved;
            // The same file is overwritten with unparsable text; the second Load must still return
            // a progress, which the last item finds at chapter 1.
            File.WriteAllText(path, "{мусор");
            return (eq, store.Load(B));
        });
        T("сохранение туда-обратно", same, F("{0} байт", saved.Length));

        p = Progress.New();
        p.Serums["Ясность"] = 2;
        p.SerumPick = "Ясность";
        // Builds the older layout from a current one: both typed serum keys go and a plain count
        // takes their place. Loading it must give 3 rages with rage picked.
        var old = (OrderedDictionary<string, object?>)Json.Parse(p.ToJson())!;
        old.Remove("serums");
        old.Remove("serumPick");
        old["serum"] = 3.0;
        var (first, second) = Scratch(tmp, path =>
        {
            var store = new FileStore(path);
            File.WriteAllText(path, Json.Write(old));
            var a = store.Load(B);
            File.WriteAllText(path, p.ToJson());
            return (a, store.Load(B));
        });
        T("сохранение: старое число — Ярость, типы туда-обратно",
            first.SerumOf("Ярость") == 3 && first.SerumPick == "Ярость"
            && second.SerumOf("Ясность") == 2 && second.SerumPick == "Ясность",
            F("{0} {1}", first.SerumOf("Ярость"), second.SerumOf("Ясность")));

        T("битый файл не роняет", broken.Chapter == 1);
    }

    /// <summary>
    /// Runs body on a new temporary progress file in folder dir; the file and its ".broken" and
    /// ".tmp" companions are deleted afterwards, also when body fails, deletion errors ignored.
    /// </summary>
    internal static TR Scratch<TR>(string dir, Func<string, TR> body)
    {
        string path = Path.Combine(dir, "tarnok-check-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            return body(path);
        }
        finally
        {
            foreach (var f in (string[])[path, path + ".broken", path + ".tmp"])
            {
                // Each deletion has its own try, so one locked file does not keep the others. An
                // exception leaving the finally block would also replace the one thrown by body.
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
