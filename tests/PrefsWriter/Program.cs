using CinderMarrow.Platform;
using CinderMarrow.Platform.Storage;

// Test helper: writes ever newer values under the key "value" of the store in the given directory until it is
// killed. Value n is "n:" + a body whose length grows with n + ":n"; the kill test in Platform.Tests checks this
// same shape. Starts after the value already stored, prints "ready" once its first write is on disk, and exits
// with 1 if the store logs anything.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CinderMarrow.PrefsWriter <directory>");
    return 2;
}

var log = new Log(console: false);
var prefs = new Prefs(args[0], log);
var stored = prefs.GetString("value");
var n = stored.Length == 0 ? 0 : int.Parse(stored.AsSpan(0, stored.IndexOf(':')));
var announced = false;
while (true)
{
    n++;
    prefs.SetString("value", $"{n}:{new string((char)('a' + n % 26), 16 * 1024 + n % 64 * 4096)}:{n}");
    if (log.Lines.Count > 0)
    {
        Console.Error.WriteLine(string.Join('\n', log.Lines));
        return 1;
    }
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}
