/*
 * Checks the timer manager by stepping the host in 0.1 second frames and counting how often a
 * small component is ticked. Each test starts from the same state, one record added twice and half
 * a period elapsed, and then changes that record or the timer. Ticks are measured as differences
 * over a stretch of run time, so earlier ones don't matter.
 */
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class TimerManagerTests
{
    public sealed class Ticker : ScriptBehaviour, ITimerBehaviour
    {
        public int ticks;

        public void TimerUpdate() => ticks++;
    }

    /// <summary>
    /// The caller owns the returned run and must dispose of it, as the tests do with using.
    /// </summary>
    private static (FrameworkRun Run, TimerManager Timer, Ticker Ticker, TimerInfo Record) Started()
    {
        var run = new FrameworkRun();
        run.Host.Step(0.1f);
        // The manager is registered as "TimeManager", which differs from its type name.
        TimerManager timer = AppFacade.Instance.GetManager<TimerManager>("TimeManager");
        Ticker ticker = new SceneObject("ticker").AddComponent<Ticker>();
        var record = new TimerInfo("ticker", ticker);
        timer.AddTimerEvent(record);
        // Added twice on purpose: the manager keeps one record, so ten seconds give 10 ticks and
        // not 20.
        timer.AddTimerEvent(record);
        // Half a period in, so that no due time falls on a window's edge.
        run.Host.RunSeconds(0.55f, 0.1f);
        return (run, timer, ticker, record);
    }

    private static int TicksOver(FrameworkRun run, Ticker ticker, float seconds)
    {
        int before = ticker.ticks;
        run.Host.RunSeconds(seconds, 0.1f);
        return ticker.ticks - before;
    }

    [Fact]
    public void RecordsTickOnceASecondAndASecondTimerAddsItsOwnPeriod()
    {
        (FrameworkRun run, TimerManager timer, Ticker ticker, TimerInfo record) = Started();
        using (run)
        {
            Assert.Equal(1f, timer.Interval);
            Assert.Equal(10, TicksOver(run, ticker, 10f));
            Assert.Single(timer.Records);

            timer.StartTimer(2f);
            Assert.Equal(2f, timer.Interval);
            // The new repetition ticks at once and then every two seconds: 5 ticks in 9 seconds, beside the 9 of the first.
            Assert.Equal(14, TicksOver(run, ticker, 9f));
            // The record keeps its own count, which moves in step with the calls to TimerUpdate.
            Assert.Equal(record.tick, ticker.ticks);

            // Stops both repetitions, the one-second and the two-second one.
            timer.StopTimer();
            Assert.Equal(0, TicksOver(run, ticker, 5f));
        }
    }

    [Fact]
    public void AStoppedRecordStaysStoppedAfterResume()
    {
        (FrameworkRun run, TimerManager timer, Ticker ticker, TimerInfo record) = Started();
        using (run)
        {
            timer.StopTimerEvent(record);
            timer.ResumeTimerEvent(record);
            Assert.Equal(0, TicksOver(run, ticker, 3f));
            // Stopping silences the record but leaves it in the list, and resuming doesn't undo
            // it.
            Assert.Contains(record, timer.Records);
        }
    }

    [Fact]
    public void ResumeBeforeTheNextTickCancelsARemoval()
    {
        (FrameworkRun run, TimerManager timer, Ticker ticker, TimerInfo record) = Started();
        using (run)
        {
            timer.RemoveTimerEvent(record);
            // Removal takes effect at the next tick, so a resume before then cancels it and all
            // three ticks arrive.
            timer.ResumeTimerEvent(record);
            Assert.Equal(3, TicksOver(run, ticker, 3f));

            timer.RemoveTimerEvent(record);
            Assert.Equal(0, TicksOver(run, ticker, 2f));
            Assert.Empty(timer.Records);
            // Once the record has left the list, resuming doesn't bring it back, and a null record
            // is accepted without effect.
            timer.ResumeTimerEvent(record);
            timer.StopTimerEvent(null);
            Assert.Empty(timer.Records);
        }
    }

    [Fact]
    public void ARecordWhoseTargetIsNoTimerReceiverIsSkipped()
    {
        (FrameworkRun run, TimerManager timer, Ticker ticker, _) = Started();
        using (run)
        {
            // A scene object is not an ITimerBehaviour, so its count stays 0 while the ticker
            // beside it goes on ticking.
            var plain = new TimerInfo("plain", new SceneObject("plain"));
            timer.AddTimerEvent(plain);
            Assert.Equal(2, TicksOver(run, ticker, 2f));
            Assert.Equal(0, plain.tick);
        }
    }
}
