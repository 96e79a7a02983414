using System.Text;
using Tarnok.Bot;
using Tarnok.Net;

namespace Tarnok.View;

using Obj = OrderedDictionary<string, object?>;

// Login, city actions, raw requests and the rating: the request flows and their one guard.
public sealed partial class CityView
{
    public const string NoCopy = "Нет связи с сервером сохранений, и копии на устройстве нет.";
    public const string FromCopy = "Нет связи: играем главы из копии, город откроется при связи.";
    public const string RolledBack = "Сохранение было повреждено: вернули последнее целое.";
    public const string Restarted = "Сохранение не удалось восстановить: начинаем заново.";

    /// <summary>
    /// Runs one flow. Its body starts from the next frame's drain (even when its first request
    /// completes at once), so no continuation runs inside a GUI pass. An exception (a document
    /// the progress reader refuses, a ticket without a kit) becomes the notice and one log line;
    /// <see cref="busy"/>, when the flow holds it, is cleared on every path.
    /// </summary>
    async Task Run(Func<Task> body, bool holdsBusy)
    {
        try
        {
            await Task.Yield();
            await body();
        }
        catch (Exception e)
        {
            say = "Ошибка: " + e.Message;
            EngineLog.Info(LogTag.City + " ошибка: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            if (holdsBusy) busy = false;
        }
    }

    /// <summary>Logs in with a new account on <see cref="url"/>; returns at once.</summary>
    public void Login()
    {
        busy = tried = true;
        var s = V.Host.Settings;
        s.SetString(MasterKey, url);
        s.SetString(GameKey, gameAddr);
        s.Save();
        var a = A = new Account(url, Dir);
        string name = "игрок-" + I(Random.Shared.Next(100, 999));
        LoginTask = Run(async () =>
        {
            try
            {
                logged = await a.Login(name);
            }
            catch
            {
                logged = false;
                throw;
            }
            say = !logged ? NoCopy : a.Online ? "" : FromCopy;
            if (a.Note.Contains("повреждён", StringComparison.Ordinal)) say = say + " " + a.Note;
            string restored = Doc.Text(a.Me, "restored");
            if (logged && restored.Length > 0) say = restored == "откат" ? RolledBack : Restarted;
        }, true);
    }

    /// <summary>A city action: POST "/act/" + verb; its answer replaces the player document.</summary>
    public void Act(string verb, Obj? body) => Do("/act/" + verb, body);

    /// <summary>Any other request answered with the player document (the garrison's).</summary>
    public void Do(string path, Obj? body)
    {
        if (A is not { } a) return;
        busy = true;
        ActTask = Run(async () =>
        {
            bool ok = await a.Do(path, body);
            say = ok ? "" : a.Note;
        }, true);
    }

    /// <summary>Fetches the rating text; it does not hold <see cref="busy"/>.</summary>
    public void LoadRating()
    {
        if (A is not { } a) return;
        RatingTask = Run(async () => rating = RatingText(await a.Net.Post("/rating", "{}")), false);
    }

    /// <summary>The rating tab's text; a failed request gives the two headings alone.</summary>
    public static string RatingText(MetaReply r)
    {
        var sb = new StringBuilder("Игроки:\n");
        if (r.Ok)
        {
            int n = 0;
            foreach (var e in Doc.List(r.Data, "players"))
                sb.Append(F("{0}. {1} — {2:0} (волна {3})\n", ++n, Doc.Text(e, "name"), Doc.Num(e, "value"), Doc.Int(e, "wave")));
        }
        sb.Append("\nГарнизоны:\n");
        if (r.Ok)
        {
            int n = 0;
            foreach (var e in Doc.List(r.Data, "garrisons"))
                sb.Append(F("{0}. {1} — {2:0}\n", ++n, Doc.Text(e, "code"), Doc.Num(e, "value")));
        }
        return sb.ToString();
    }
}
