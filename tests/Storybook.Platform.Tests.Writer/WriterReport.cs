using System.Text;

namespace Storybook.Platform.Tests.Writer;

/// <summary>
/// The writer programs' report: "&lt;i&gt;;" on its own line once write i has returned, written in one piece so
/// that a kill never leaves half a number.
/// </summary>
internal static class WriterReport
{
    static readonly Stream Out = Console.OpenStandardOutput();

    public static void Done(long i)
    {
        var line = Encoding.ASCII.GetBytes(i + ";\n");
        Out.Write(line);
        Out.Flush();
    }
}
