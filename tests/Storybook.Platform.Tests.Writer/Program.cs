using System.Text;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Tests.Writer;

// Writes in a loop until killed and reports each write on stdout once the write has returned:
//   settings <data folder> <key prefix>   stores <prefix><i> = i (and "counter" = i)
//   atomic <file>                          replaces the file with the content of write i
// Each report is "<i>;" on its own line, written in one piece so that a kill never leaves half a number.

Log.Echo = false;
switch (args.Length > 0 ? args[0] : "")
{
    case "settings" when args.Length == 3:
    {
        using var host = new HeadlessHost(dataPath: args[1]);
        for (long i = 1; ; i++)
        {
            Settings.SetInt(args[2] + i, (int)i);
            Settings.SetInt("counter", (int)i);
            WriterReport.Done(i);
        }
    }
    case "atomic" when args.Length == 2:
        for (long i = 1; ; i++)
        {
            if (!AtomicFile.WriteAllText(args[1], WriterContent.For(i))) return 2;
            WriterReport.Done(i);
        }
    default:
        Console.Error.WriteLine("usage: settings <folder> <prefix> | atomic <file>");
        return 1;
}

/// <summary>The full text of write number i: big enough that a kill often lands inside a write.</summary>
public static class WriterContent
{
    public static string For(long i)
    {
        var sb = new StringBuilder();
        sb.Append("begin ").Append(i).Append('\n');
        for (int line = 0; line < 4000; line++) sb.Append("line ").Append(line).Append(" of write ").Append(i).Append('\n');
        sb.Append("end ").Append(i).Append('\n');
        return sb.ToString();
    }
}
