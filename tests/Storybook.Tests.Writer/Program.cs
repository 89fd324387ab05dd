using Storybook.Platform.Tests.Writer;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Progress;

// Records badges and settings in a loop until killed, the way the scenes do, and reports each round on stdout
// once its writes have returned:
//   badges <data folder> <prefix>   round i: page badge <prefix>page<i>, verse badge <prefix>verse<i>,
//                                    setting <prefix><i> = i and "counter" = i
//   badges <data folder> <prefix> badges-only   the same without the settings
//   hold <data folder>               takes the folder's one-program lock, says "held" (or "busy"), then says
//                                    "asked" each time a second start asks it to come forward
// Every 25 rounds the stores are made afresh, as a scene load does, so they read back what they wrote.
// Each report is "<i>;" on its own line, written in one piece so that a kill never leaves half a number.

Log.Echo = false;
if (args is ["hold", var holdFolder])
{
    using var held = InstanceLock.TryAcquire(holdFolder, out _);
    Console.WriteLine(held != null ? "held" : "busy");
    if (held == null) return 0;
    while (true)
    {
        if (held.ComeForwardAsked()) Console.WriteLine("asked");
        Thread.Sleep(20);
    }
}
if (args.Length is < 3 or > 4 || args[0] != "badges")
{
    Console.Error.WriteLine("usage: badges <folder> <prefix> [badges-only] | hold <folder>");
    return 1;
}
bool withSettings = args.Length == 3;

using var host = new HeadlessHost(dataPath: args[1]);
var prefix = args[2];
GameObject? stores = null;
for (long i = 1; ; i++)
{
    if (stores == null || i % 25 == 1)
    {
        if (stores != null) GameObject.Destroy(stores);
        host.Step();
        stores = new GameObject("Badges");
        stores.AddComponent<LoadBadges>();
        stores.AddComponent<LoadBadgesText>();
    }
    LoadBadges.instance!.AddToBadgeList(prefix + "page" + i);
    LoadBadgesText.instance!.AddToBadgeList(prefix + "verse" + i);
    if (withSettings)
    {
        Settings.SetInt(prefix + i, (int)i);
        Settings.SetInt("counter", (int)i);
    }
    WriterReport.Done(i);
}
