using Vandra.Engine;

namespace Vandra.Bench;

internal static class PrefsBench
{
    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("vandra-bench");
        try
        {
            var store = new PreferenceStore(Path.Combine(dir.FullName, "prefs.json"));
            for (int i = 0; i < 1000; i++)
            {
                if (i % 2 == 0) store.SetString("key_" + i, "value number " + i);
                else store.SetInt("key_" + i, i);
            }
            int k = 0;
            double ns = Measure.NsPerOp(n =>
            {
                for (int i = 0; i < n; i++) { store.SetInt("key_1", k++); store.Flush(); }
            }, 50);
            Measure.Report("preference store: one durable write of a 1,000-key file", ns / 1e6, "ms", "< 5 ms");
        }
        finally { dir.Delete(true); }
    }
}
