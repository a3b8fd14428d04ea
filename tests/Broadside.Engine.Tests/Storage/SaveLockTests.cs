/*
 * Checks when SaveLock.TryAcquire reports Acquired, HeldByAnother or Unavailable. The first test
 * has a child process hold the lock, kills it, then takes the lock in this process; the second
 * gives it a path where no folder can exist.
 */
using System.Diagnostics;
using Broadside.Engine.Storage;

namespace Broadside.Engine.Tests.Storage;

public sealed class SaveLockTests
{
    [Fact]
    public async Task A_second_copy_is_refused_until_the_first_dies()
    {
        using var dir = new TempDir();
        // The dotnet CLI sets DOTNET_HOST_PATH to its own executable; otherwise dotnet is looked
        // up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Broadside.StoreWriter.dll"), "--lock", dir.Path })
            start.ArgumentList.Add(arg);

        using (var holder = Process.Start(start)!)
        {
            try
            {
                // The wait guards against a hung child; it is not a speed check.
                string? line = await holder.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
                // The child prints this line once it holds the lock, so trying any earlier would
                // be a race.
                Assert.Equal("locked", line);

                Assert.Equal(SaveLock.Outcome.HeldByAnother, SaveLock.TryAcquire(dir.Path, out var refused, out string? problem));
                Assert.Null(refused);
                Assert.False(string.IsNullOrEmpty(problem));

                holder.Kill();  // SIGKILL: nothing of ours runs, the system alone frees the lock
                // Kill does not wait for the process to end, and the lock may still be held until
                // it has.
                await holder.WaitForExitAsync();
            }
            finally
            {
                // Reached with a live child only when a step above failed; it must not outlive the
                // test.
                if (!holder.HasExited) holder.Kill();
            }
        }

        Assert.Equal(SaveLock.Outcome.Acquired, SaveLock.TryAcquire(dir.Path, out var taken, out _));
        using (taken)
        {
            // Within one process too: a second open of the same save is refused while the first lives.
            Assert.Equal(SaveLock.Outcome.HeldByAnother, SaveLock.TryAcquire(dir.Path, out _, out _));
        }
        // Succeeds only because leaving the using block released the lock.
        Assert.Equal(SaveLock.Outcome.Acquired, SaveLock.TryAcquire(dir.Path, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_lock_that_cannot_be_made_says_so_rather_than_claiming_another_copy()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["blocker"], "a file where the data folder should be");

        Assert.Equal(SaveLock.Outcome.Unavailable, SaveLock.TryAcquire(dir["blocker"], out var none, out string? problem));
        Assert.Null(none);
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
