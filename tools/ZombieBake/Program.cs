/*
 * Bakes the asset in memory, then either compares it with a file or writes it out. The comparison
 * is byte for byte, so the bake has to be repeatable. The exit code is 0 on success, 1 on a
 * mismatch or file error and 2 on wrong usage.
 */
using Tarnok.Bake;

// zombie-bake FILE      writes the baked zombie asset to FILE
// zombie-bake --check [FILE]   exits 1 when FILE (the committed asset by default) is not a fresh bake
const string Committed = "Data/Resources/Zombie3D/ZombieAnim.bin";

// The length test comes first, so args[0] is not read when there are no arguments.
if (args.Length == 0 || args.Length > 2 || (args.Length == 2 && args[0] != "--check") || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: zombie-bake FILE | zombie-bake --check [FILE]");
    return 2;
}

byte[] fresh = Baker.Bytes();
if (args[0] == "--check")
{
    // The default path is relative, so it depends on the current directory.
    string path = args.Length == 2 ? args[1] : Committed;
    byte[] have;
    try { have = File.ReadAllBytes(path); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("zombie-bake: cannot read " + path + ": " + e.Message);
        return 1;
    }
    if (have.AsSpan().SequenceEqual(fresh))
    {
        Console.WriteLine("zombie-bake: " + path + " is the fresh bake (" + fresh.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)");
        return 0;
    }
    Console.Error.WriteLine("zombie-bake: " + path + " differs from a fresh bake; re-bake with: zombie-bake " + path);
    return 1;
}

string file = args[0];
string tmp = file + ".tmp";
try
{
    string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
    if (dir != null) Directory.CreateDirectory(dir);
    // Writes beside the target and then renames, so a failed write leaves the existing file
    // untouched.
    File.WriteAllBytes(tmp, fresh);
    File.Move(tmp, file, true);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("zombie-bake: cannot write " + file + ": " + e.Message);
    try { File.Delete(tmp); } catch (IOException) { }
    return 1;
}
Console.WriteLine("zombie-bake: wrote " + file + " (" + fresh.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)");
return 0;
