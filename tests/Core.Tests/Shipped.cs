/*
 * Walks up from the test output to the directory that holds Tarnok.slnx and loads the balance
 * document below it once, for tests to share as bytes, text and parsed rules.
 */
using System.Text;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>The packaged rules document Data/Resources/balance.json, found above the test output.</summary>
static class Shipped
{
    /// <summary>
    /// Static initialisers run from top to bottom, and each of these fields needs the one above it,
    /// so their order must stay.
    /// </summary>
    public static readonly string Path = Find();
    public static readonly byte[] Bytes = File.ReadAllBytes(Path);
    public static readonly string Text = Encoding.UTF8.GetString(Bytes);
    public static readonly Balance Rules = Balance.FromJson(Text, []);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tarnok.slnx")))
                return System.IO.Path.Combine(dir.FullName, "Data", "Resources", "balance.json");
        throw new FileNotFoundException("no Tarnok.slnx above " + AppContext.BaseDirectory);
    }
}
