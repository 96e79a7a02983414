using System.Diagnostics;
using System.Text;
using Tarnok.Core;

namespace Tarnok.Bot;

// Direct edits of the meta server's database, as an outside tool (or a failing disk) would make
// them: the script runtime "node" with its built-in SQLite module, started without a shell.
public static partial class Chain
{
    /// <summary>
    /// One fixed edit of an account's row: which columns get which texts. Only the edits below
    /// exist; their texts are bound as statement parameters, never spliced into the statement.
    /// </summary>
    public sealed class Edit
    {
        readonly string[] columns, values;

        Edit(string[] columns, string[] values) => (this.columns, this.values) = (columns, values);

        /// <summary>A current save that is not JSON: an opening brace and two words.</summary>
        public static readonly Edit BrokenState = new(["state"], ["{ битое сохранение"]);

        /// <summary>Both saves short texts that are not JSON.</summary>
        public static readonly Edit BrokenBoth = new(["state", "state_prev"], ["битое", "мусор"]);

        /// <summary>
        /// The script: refuses a database file that does not exist (opening would create an
        /// empty one), runs one prepared UPDATE of the row whose id is its second argument and
        /// fails unless exactly one row changed. The account id is only ever an argument.
        /// </summary>
        internal string Script()
        {
            var set = new StringBuilder();
            foreach (var c in columns) set.Append(set.Length > 0 ? ", " : "").Append(c).Append(" = ?");
            var args = new StringBuilder();
            foreach (var v in values) args.Append(Json.Write(v)).Append(", ");
            return "const { DatabaseSync } = require('node:sqlite');\n"
                + "const { statSync } = require('node:fs');\n"
                + "const [file, id] = process.argv.slice(1);\n"
                + "let st = null;\n"
                + "try { st = statSync(file); } catch (e) { }\n"
                + "if (st === null || !st.isFile()) { console.error('нет файла базы: ' + file); process.exit(2); }\n"
                + "const db = new DatabaseSync(file);\n"
                + "db.exec('PRAGMA busy_timeout = 5000');\n"
                + "const r = db.prepare('UPDATE accounts SET " + set + " WHERE id = ?').run(" + args + "id);\n"
                + "db.close();\n"
                + "if (r.changes !== 1) { console.error('строк изменено: ' + r.changes); process.exit(3); }\n";
        }
    }

    static readonly TimeSpan SqlLimit = TimeSpan.FromSeconds(30);

    /// <summary>Makes the edit on the row of the account id; any failure raises "node: " and the reason.</summary>
    public static Task Sql(string db, Edit edit, string id) => Sql(db, edit, id, SqlLimit);

    internal static async Task Sql(string db, Edit edit, string id, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("node")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var arg in (ReadOnlySpan<string>)["--no-warnings", "-e", edit.Script(), db, id]) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("node: не запустился");
        // Both pipes are read from the start: a child that fills one would otherwise never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(limit))
        {
            try
            {
                await p.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                throw new InvalidOperationException(F("node: не закончил за {0:0} с", limit.TotalSeconds));
            }
        }
        string why = await err;
        await output;
        if (p.ExitCode != 0) throw new InvalidOperationException("node: " + why.TrimEnd());
    }
}
