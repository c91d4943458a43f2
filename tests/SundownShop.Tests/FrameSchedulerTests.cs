/*
 * Drives FrameScheduler without a window or real time. Loop plays the host: it holds the clock,
 * the screen's version and the state of the save, and hands them over with each question. A case
 * makes a Loop, changes something and compares the answer from Next with the expected decision.
 * Next only decides, so a test must carry out a Draw itself to see what follows it; a Step needs
 * no report back, as the scheduler moves its own beat on.
 */
namespace SundownShop.Tests;

/// <summary>The window loop's decisions on a clock of the test's own: what it does next and how long a still
/// screen sleeps.</summary>
public class FrameSchedulerTests
{
    private const double Frame = 0.1;
    /// <summary>
    /// A sleep without an end of its own. Being negative, it must not be taken for the shortest
    /// wait.
    /// </summary>
    private const double Forever = -1;

    private sealed class Loop
    {
        public double Now;
        public long Version = 1;
        public readonly FrameScheduler Scheduler;

        public Loop(bool scripted = false, bool saveFailing = false)
        {
            SaveFailing = saveFailing;
            // The lambda reads the field anew at each call, so setting Now is enough to move the
            // scheduler's time.
            Scheduler = new FrameScheduler(() => Now, scripted, saveFailing);
        }

        /// <summary>
        /// Goes to the constructor and into each question. Only a change from what the scheduler
        /// already knew asks for a frame, so the cases set it after the Loop is made.
        /// </summary>
        public bool SaveFailing;

        public LoopDecision Next(bool wanted = false, bool tap = false, bool flush = false, bool sharp = false, bool raster = false) =>
            Scheduler.Next(new LoopSituation(wanted, Version, Frame, tap, flush, sharp, raster, SaveFailing));

        /// <summary>Draws the current version, as the host does when told to.</summary>
        public void Draw(string shown = "game/room1 1280x720") => Scheduler.Drawn(Version, shown);

        /// <summary>The window after its first frame, still, at <paramref name="at"/> seconds.</summary>
        public static Loop Drawn(double at = 0, bool scripted = false)
        {
            // The draw happens at time 0 and the clock jumps afterwards, so the argument is the
            // length of the stillness: with 0.25 the screen still needs 0.75 of its second to
            // settle.
            var loop = new Loop(scripted);
            loop.Draw();
            loop.Now = at;
            return loop;
        }

        /// <summary>Drawn, then still long enough to have settled.</summary>
        public static Loop Settled()
        {
            // Asking once here uses up the Settle, so the case's own first question meets a screen
            // already settled.
            var loop = Drawn(FrameScheduler.SettleSeconds);
            Assert.Equal(LoopAction.Settle, loop.Next().Action);
            return loop;
        }
    }

    /// <summary>
    /// Holds functions, not Loops, so each case starts with a fresh clock and scheduler. Where
    /// settling comes sooner than the frame, the first two questions at 0.95 use up the due steps
    /// and leave the next frame at 1.05; at 0.97 that is 0.08 away but the settling at 1.0 only
    /// 0.03, so the sleep is 0.03.
    /// </summary>
    private static readonly Dictionary<string, (Func<Loop> Loop, Func<Loop, LoopDecision> Then, LoopDecision Expected)> Cases = new()
    {
        ["the first frame is drawn before anything else"] = (() => new Loop(), l => l.Next(wanted: true, tap: true), new(LoopAction.Draw)),
        ["what a step changed is drawn before the next step"] = (() => Loop.Drawn(), l => { l.Version++; return l.Next(wanted: true); }, new(LoopAction.Draw)),
        ["a new size is drawn even when a frame is due"] = (() => Loop.Drawn(), l => { l.Scheduler.Resized(); return l.Next(wanted: true); }, new(LoopAction.Draw)),
        ["the save waits for the frame, then goes before a due step"] = (() => Loop.Drawn(), l => l.Next(wanted: true, flush: true), new(LoopAction.Flush)),
        ["a due frame is stepped before a waiting tap"] = (() => Loop.Drawn(), l => l.Next(wanted: true, tap: true), new(LoopAction.Step)),
        ["a tap between frames is answered at once"] = (() => Loop.Drawn(0.5), l => l.Next(tap: true), new(LoopAction.Tap)),
        ["scripted play keeps its taps for the frame"] = (() => Loop.Drawn(0.5, scripted: true), l => l.Next(tap: true), new(LoopAction.Wait, 0.5)),
        ["a sharp raster for a stand-in is drawn"] = (() => Loop.Drawn(0.2), l => l.Next(sharp: true), new(LoopAction.Draw)),
        ["a raster made ahead is copied in between frames"] = (() => Loop.Drawn(0.2), l => l.Next(raster: true), new(LoopAction.Upload)),
        ["a still screen sleeps until it settles"] = (() => Loop.Drawn(0.25), l => l.Next(), new(LoopAction.Wait, 0.75)),
        ["a screen still for a second settles"] = (() => Loop.Drawn(1.0), l => l.Next(), new(LoopAction.Settle)),
        ["a settled screen sleeps until input"] = (Loop.Settled, l => l.Next(), new(LoopAction.Wait, Forever)),
        ["rasters copied in after settling are trimmed before the sleep"] = (Loop.Settled, l => { l.Next(raster: true); return l.Next(); }, new(LoopAction.Wait, Forever, TrimFirst: true)),
        ["the trim after settling is done once"] = (Loop.Settled, l => { l.Next(raster: true); l.Next(); return l.Next(); }, new(LoopAction.Wait, Forever)),
        ["frames wanted sleep until the next one"] = (() => Loop.Drawn(), l => { l.Next(wanted: true); l.Now = 0.03; return l.Next(wanted: true); }, new(LoopAction.Wait, 0.07)),
        ["settling sooner than the next frame ends the sleep first"] = (() => Loop.Drawn(0.95), l => { l.Next(wanted: true); l.Next(wanted: true); l.Now = 0.97; return l.Next(wanted: true); }, new(LoopAction.Wait, 0.03)),
        ["a save that starts failing is told at the next frame"] = (Loop.Settled, l => { l.SaveFailing = true; return l.Next(); }, new(LoopAction.Step)),
        ["a save that works again is told at the next frame"] = (() => FailingSettled(), l => { l.SaveFailing = false; return l.Next(); }, new(LoopAction.Step)),
        ["a save failing as before asks for no frame"] = (() => FailingSettled(), l => l.Next(), new(LoopAction.Wait, Forever)),
        ["the told frame comes at the frames' pace"] = (() => Loop.Drawn(), l => { l.Next(wanted: true); l.Now = 0.04; l.SaveFailing = true; return l.Next(); }, new(LoopAction.Wait, 0.06)),
    };

    /// <summary>
    /// Fails from the constructor on. Setting SaveFailing on a Settled loop would itself be news
    /// and bring a Step, while the cases need a failure already known.
    /// </summary>
    private static Loop FailingSettled()
    {
        var loop = new Loop(saveFailing: true);
        loop.Draw();
        loop.Now = FrameScheduler.SettleSeconds;
        Assert.Equal(LoopAction.Settle, loop.Next().Action);
        return loop;
    }

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Decides_what_the_loop_does_next(string situation)
    {
        var (make, then, expected) = Cases[situation];
        var decision = then(make());
        Assert.Equal(expected.Action, decision.Action);
        Assert.Equal(expected.Seconds, decision.Seconds, 9);
        Assert.Equal(expected.TrimFirst, decision.TrimFirst);
    }

    [Fact]
    public void Frames_keep_their_pace_and_a_stall_is_not_made_up_with_a_burst()
    {
        var loop = Loop.Drawn();
        var steps = new List<double>();
        // Carries out decisions as the host does (each step changes the screen) until the loop sleeps.
        LoopDecision UntilWait()
        {
            // A sleep comes after a step and a draw, or two of each after the stall; the bound
            // turns a loop that never sleeps into a failure instead of a hang.
            for (var i = 0; i < 20; i++)
            {
                var next = loop.Next(wanted: true);
                switch (next.Action)
                {
                    case LoopAction.Step:
                        steps.Add(loop.Now);
                        loop.Version++;
                        break;
                    case LoopAction.Draw:
                        loop.Draw();
                        break;
                    case LoopAction.Wait:
                        return next;
                    default:
                        Assert.Fail($"nothing asked for it, yet the loop chose {next.Action}");
                        break;
                }
            }
            Assert.Fail("the loop never sleeps");
            return default;
        }
        // A second of wanted frames, the clock moved on by each sleep.
        while (steps.Count < 10)
        {
            var wait = UntilWait();
            // A wait of zero would leave the clock where it is and Forever would turn it back, so
            // the loop around this might not end.
            Assert.True(wait.Seconds > 0, $"a wait of {wait.Seconds} s while frames are wanted");
            loop.Now += wait.Seconds;
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * Frame), steps, (a, b) => Math.Abs(a - b) < 1e-9);

        // The machine stalls for a second: one late step, one to get back on the beat, then the pace again.
        steps.Clear();
        // The next beat was due at 1.0, so making up each one to 2.0 would take eleven steps. Two
        // steps at 2.0 put the next beat at 2.1, a full Frame away.
        loop.Now = 2.0;
        var after = UntilWait();
        Assert.Equal([2.0, 2.0], steps);
        Assert.Equal(Frame, after.Seconds, 9);
    }

    [Fact]
    public void The_pictures_a_view_leads_to_are_fetched_once_per_view_and_window_size()
    {
        var loop = new Loop();
        // The answer rests on the text, not on the version: version 2 shows the same view and size
        // and gets false.
        Assert.True(loop.Scheduler.Drawn(1, "game/room1 1280x720"));
        Assert.False(loop.Scheduler.Drawn(2, "game/room1 1280x720"));
        Assert.True(loop.Scheduler.Drawn(3, "game/room1 1920x1080"));
        Assert.True(loop.Scheduler.Drawn(4, "game/room2 1920x1080"));
    }

    /// <summary>
    /// Zero is a real wait and wins over 0.5, while Forever loses to both though it is the smaller
    /// number.
    /// </summary>
    [Theory]
    [InlineData(Forever, Forever, Forever)]
    [InlineData(Forever, 0.5, 0.5)]
    [InlineData(0.2, Forever, 0.2)]
    [InlineData(0.2, 0.5, 0.2)]
    [InlineData(0.5, 0, 0)]
    public void The_sleep_ends_at_the_sooner_of_two_waits(double a, double b, double sooner) =>
        Assert.Equal(sooner, FrameScheduler.Sooner(a, b));
}
