/*
 * Checks that log entries and plain console output share one buffer, which is written out in order
 * on a flush or on disposal.
 */
using System.Text;
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public class ConsoleEchoTests
{
    [Fact]
    public void Log_entries_and_other_output_come_out_in_the_order_written_once_flushed_and_standard_output_is_given_back()
    {
        var before = Console.Out;
        var output = new MemoryStream();
        using (var echo = ConsoleEcho.Buffer(output))
        {
            Log.Info("开始下载b1文件大小16384");
            Console.Out.WriteLine("[native] GameHelper: hello");
            Log.Warning("late");
            // Nothing may reach the stream before the flush, although three lines have been
            // written by now.
            Assert.Equal(0, output.Length);

            echo.Flush();
            Assert.Equal("[Log] 开始下载b1文件大小16384\n[native] GameHelper: hello\n[Warning] late\n", Encoding.UTF8.GetString(output.ToArray()).ReplaceLineEndings("\n"));
            Log.Info("at the end");
        }

        // This entry was never flushed by hand, so disposing the echo must have written it.
        Assert.EndsWith("[Log] at the end\n", Encoding.UTF8.GetString(output.ToArray()).ReplaceLineEndings("\n"));
        Assert.Same(before, Console.Out);
    }
}
