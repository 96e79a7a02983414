using System.Globalization;

namespace Tarnok.Bot;

public static partial class BotRunner
{
    /// <summary>
    /// The tool's options: "--key value" pairs in command-line order. A key directly followed by
    /// another key (or by nothing) has an empty value; every occurrence is kept, so repeatable
    /// options keep their order. Arguments that are neither keys nor values are kept aside.
    /// </summary>
    public sealed class Args
    {
        public readonly List<(string Key, string Value)> kv = new();
        /// <summary>The arguments that were neither keys nor values, in order (the option check refuses them).</summary>
        public readonly List<string> Stray = new();

        public Args(string[] a)
        {
            for (int i = 0; i < a.Length; i++)
            {
                if (!a[i].StartsWith("--", StringComparison.Ordinal))
                {
                    Stray.Add(a[i]);
                    continue;
                }
                string key = a[i].Substring(2);
                string value = "";
                if (i + 1 < a.Length && !a[i + 1].StartsWith("--", StringComparison.Ordinal))
                    value = a[++i];
                kv.Add((key, value));
            }
        }

        public bool Has(string k)
        {
            foreach (var p in kv)
                if (string.Equals(p.Key, k, StringComparison.Ordinal)) return true;
            return false;
        }

        /// <summary>The first non-empty value of k; d when there is none.</summary>
        public string Get(string k, string d)
        {
            foreach (var p in kv)
                if (string.Equals(p.Key, k, StringComparison.Ordinal) && p.Value.Length > 0) return p.Value;
            return d;
        }

        /// <summary>Every value of k in order, empty ones included.</summary>
        public IEnumerable<string> All(string k)
        {
            foreach (var p in kv)
                if (string.Equals(p.Key, k, StringComparison.Ordinal)) yield return p.Value;
        }

        public int Int(string k, int d) =>
            int.Parse(Get(k, d.ToString(Inv)), NumberStyles.Integer, Inv);

        /// <summary>A double; ',' is accepted as the decimal point as well as '.'.</summary>
        public double Dbl(string k, double d) =>
            double.Parse(Get(k, d.ToString("R", Inv)).Replace(',', '.'), NumberStyles.Float, Inv);
    }
}
