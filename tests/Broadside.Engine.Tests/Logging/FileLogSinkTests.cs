/*
 * Checks that a FileLogSink keeps its file near a size limit by moving it to a single ".1" file,
 * and that write errors stay inside it. The sinks are disposed before their files are read.
 */
using Broadside.Engine.Logging;
using Broadside.Engine.Tests.Storage;

namespace Broadside.Engine.Tests.Logging;

public sealed class FileLogSinkTests
{
    [Fact]
    public void The_log_rolls_over_at_its_limit_keeping_one_old_file()
    {
        using var dir = new TempDir();
        string path = dir["broadside.log"];
        const int limit = 4000;
        using (var sink = new FileLogSink(path, limit))
        {
            // The messages alone come to 190 * 69 = 13,110 characters, over three times the limit,
            // so the file rolls more than once and older contents of ".1" are replaced.
            for (int i = 0; i < 190; i++) sink.Write(LogType.Log, $"line {i:D3} " + new string('.', 60));
        }

        Assert.Equal(["broadside.log", "broadside.log.1"], dir.FileNames());
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        Assert.InRange(new FileInfo(path + ".1").Length, limit, limit + 200);
        // The newest lines are in the live file, the ones before them in the old file, none torn.
        string[] live = File.ReadAllLines(path), old = File.ReadAllLines(path + ".1");
        Assert.EndsWith("line 189 " + new string('.', 60), live[^1]);
        Assert.All(old.Concat(live), l => Assert.EndsWith(new string('.', 60), l));
        int LineNumber(string l) => int.Parse(l.Split("line ")[1][..3]);
        // The old file's last number and the live file's first must be neighbours, which shows
        // that no line is lost or doubled at the roll.
        Assert.Equal(LineNumber(old[^1]) + 1, LineNumber(live[0]));
    }

    [Fact]
    public void An_oversized_log_from_an_earlier_run_is_rolled_at_start()
    {
        using var dir = new TempDir();
        string path = dir["broadside.log"];
        File.WriteAllText(path, new string('x', 5000));
        File.WriteAllText(path + ".1", "older still");

        using (var sink = new FileLogSink(path, 4000)) sink.Write(LogType.Warning, "fresh");

        Assert.Equal(5000, new FileInfo(path + ".1").Length);
        Assert.EndsWith("fresh", File.ReadAllText(path).TrimEnd());
    }

    [Fact]
    public void A_full_disk_never_throws_out_of_the_log()
    {
        // On other systems the test ends here without checking anything.
        if (!File.Exists("/dev/full")) return;  // Linux's always-full device
        var sink = new FileLogSink("/dev/full");
        for (int i = 0; i < 3; i++) sink.Write(LogType.Error, "disk full " + new string('x', 5000));
        // Called outright because closing may flush what is left to the full device, and that must
        // not throw either.
        sink.Dispose();
    }
}
