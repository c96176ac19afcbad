/*
 * Checks that a FileLogSink takes a Write after Dispose without throwing or adding to the file:
 * one entry is written before the dispose and one after, and only the first may be found on disk.
 */
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tests.Storage;

public sealed class FileLogSinkTests
{
    [Fact]
    public void A_line_written_after_dispose_is_dropped_and_the_file_keeps_what_came_before()
    {
        var folder = Directory.CreateTempSubdirectory("ramwheel-log-");
        try
        {
            var path = Path.Combine(folder.FullName, "game.log");
            var sink = new FileLogSink(path);
            sink.Write(new LogEntry(LogLevel.Info, "before", DateTime.Now, null));
            sink.Dispose();

            // A logging thread that read the sink list before the sink was removed still calls it.
            sink.Write(new LogEntry(LogLevel.Error, "after", DateTime.Now, "trace"));

            // The sink is already disposed, so its first line must have reached the file without
            // any flush here.
            var text = File.ReadAllText(path);
            Assert.Contains("[info] before", text, StringComparison.Ordinal);
            Assert.DoesNotContain("after", text, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
