/*
 * Pins down the contract of the static event bus that the game's parts use to talk to each other.
 * A table describes the events by how to subscribe, unsubscribe and publish, and the theories run
 * over it by name; the facts then cover order, duplicates, changes made during a publish and
 * failing handlers. Recorder objects write the calls they get into one journal, and the tests
 * compare that journal with the expected entries. The bus keeps its subscribers in static state,
 * so it is reset before and after each test.
 */
using Pinvale.Core;

namespace Pinvale.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    /// <summary>A subscriber that writes each call it gets into a shared journal.</summary>
    private sealed class Recorder(string id, List<string> journal)
    {
        /// <summary>
        /// The three methods match the three handler shapes of the bus. The id comes first in the
        /// entry, so a shared journal shows who was called, in what order and with which values.
        /// </summary>
        public void OnNone() => journal.Add(id);
        public void OnInt(int value) => journal.Add($"{id} {value}");
        public void OnNews(int type, bool isStrike) => journal.Add($"{id} {type} {isStrike}");
    }

    /// <summary>
    /// Outside its class a C# event accepts only += and -=, so the table has to wrap both in
    /// lambdas. HeldBack marks the events that must not be delivered while GAME_LEAVED is set, and
    /// Delivered is the journal entry expected from a recorder named "r".
    /// </summary>
    private sealed record EventCase(string Name, bool HeldBack, Action<Recorder> Subscribe, Action<Recorder> Unsubscribe, Action Publish, string Delivered);

    // Every event of the bus: how to subscribe a recorder, how to publish it, and what "r" records.
    private static readonly EventCase[] Events =
    [
        new("GamePaused", false, r => EventManager.onGamePaused += r.OnNone, r => EventManager.onGamePaused -= r.OnNone, EventManager.TriggerGamePaused, "r"),
        new("GameUnPaused", false, r => EventManager.onGameUnPaused += r.OnNone, r => EventManager.onGameUnPaused -= r.OnNone, EventManager.TriggerGameUnPaused, "r"),
        new("GameLeaved", false, r => EventManager.onGameLeaved += r.OnNone, r => EventManager.onGameLeaved -= r.OnNone, EventManager.TriggerGameLeaved, "r"),
        new("PinSet", false, r => EventManager.onPinSet += r.OnNone, r => EventManager.onPinSet -= r.OnNone, EventManager.TriggerPinSet, "r"),
        new("BallReady", true, r => EventManager.onBallReady += r.OnNone, r => EventManager.onBallReady -= r.OnNone, EventManager.TriggerBallReady, "r"),
        new("EndRoll", false, r => EventManager.onRollEnd += r.OnNone, r => EventManager.onRollEnd -= r.OnNone, EventManager.TriggerEndRoll, "r"),
        new("StartRoll", false, r => EventManager.onRollStart += r.OnNone, r => EventManager.onRollStart -= r.OnNone, EventManager.TriggerStartRoll, "r"),
        new("PinDownCalculated", true, r => EventManager.onPinDownCalculated += r.OnInt, r => EventManager.onPinDownCalculated -= r.OnInt, () => EventManager.TriggerPinDownCalculated(7), "r 7"),
        new("SwitchPlayer", true, r => EventManager.onSwitchPlayer += r.OnInt, r => EventManager.onSwitchPlayer -= r.OnInt, () => EventManager.TriggerSwitchPlayer(2), "r 2"),
        new("StopCamera", false, r => EventManager.onStopCamera += r.OnNone, r => EventManager.onStopCamera -= r.OnNone, EventManager.TriggerStopCamera, "r"),
        new("ShowNewsEffect", true, r => EventManager.onShowNewsEffect += r.OnNews, r => EventManager.onShowNewsEffect -= r.OnNews, () => EventManager.TriggerShowNewsEffect(4, true), "r 4 True"),
        new("EndTurn", false, r => EventManager.onEndTurn += r.OnInt, r => EventManager.onEndTurn -= r.OnInt, () => EventManager.TriggerEndTurn(1), "r 1"),
        new("Tidy", false, r => EventManager.onTidy += r.OnNone, r => EventManager.onTidy -= r.OnNone, EventManager.TriggerTidy, "r"),
        new("Reset", false, r => EventManager.onReset += r.OnNone, r => EventManager.onReset -= r.OnNone, EventManager.TriggerReset, "r"),
        new("GameStart", false, r => EventManager.onGameStart += r.OnNone, r => EventManager.onGameStart -= r.OnNone, EventManager.TriggerGameStart, "r"),
        new("GameEnd", false, r => EventManager.onGameEnd += r.OnNone, r => EventManager.onGameEnd -= r.OnNone, EventManager.TriggerGameEnd, "r"),
    ];

    /// <summary>
    /// The theories receive just the name and look the row up again, so a new event needs only a
    /// new row in the table to be covered by all of them.
    /// </summary>
    public static TheoryData<string> EventNames => new(Events.Select(e => e.Name));

    /// <summary>
    /// Single throws when a name is missing or appears twice, so names in the table must be unique.
    /// </summary>
    private static EventCase Event(string name) => Events.Single(e => e.Name == name);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the journal starts empty.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// Handlers left on the static bus by another test would write or throw in this one, and a
    /// GAME_LEAVED left set would hold events back.
    /// </summary>
    public EventManagerTests() => GameState.ResetAll();

    public void Dispose() => GameState.ResetAll();

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Publishing_without_subscribers_does_nothing_and_logs_nothing(string name)
    {
        using var log = new LogCapture();
        // Captures a thrown exception as a value, so that the log can be checked as well.
        Exception? failure = Record.Exception(Event(name).Publish);
        Assert.Null(failure);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Publishing_calls_the_subscriber_with_the_arguments(string name)
    {
        EventCase e = Event(name);
        e.Subscribe(new Recorder("r", journal));
        e.Publish();
        // Comparing the whole list also proves that the subscriber was called exactly once.
        Assert.Equal([e.Delivered], journal);
    }

    [Theory]
    [MemberData(nameof(EventNames))]
    public void While_the_game_is_left_only_the_four_driving_events_are_held_back(string name)
    {
        EventCase e = Event(name);
        e.Subscribe(new Recorder("r", journal));

        // Set after subscribing, so the test is about publishing and not about whether subscribing
        // works while the game is left.
        GameManager.GAME_LEAVED = true;
        e.Publish();
        // For example, BallReady leaves the journal empty here, while PinSet still writes "r".
        Assert.Equal(e.HeldBack ? [] : [e.Delivered], journal);

        // Holding back drops nothing: once the flag clears, the same subscriber is reached again.
        journal.Clear();
        GameManager.GAME_LEAVED = false;
        e.Publish();
        // One entry and not two: the publish that was held back is lost for good and is not
        // replayed when the flag clears.
        Assert.Equal([e.Delivered], journal);
    }

    [Fact]
    public void The_bus_has_sixteen_subscriber_lists_and_publish_operations_with_their_argument_names()
    {
        // Sorted by ordinal value, so the comparison depends neither on the order of declaration
        // nor on the culture of the machine.
        string[] lists = typeof(EventManager).GetEvents().Select(e => e.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(
            ["onBallReady", "onEndTurn", "onGameEnd", "onGameLeaved", "onGamePaused", "onGameStart", "onGameUnPaused", "onPinDownCalculated",
             "onPinSet", "onReset", "onRollEnd", "onRollStart", "onShowNewsEffect", "onStopCamera", "onSwitchPlayer", "onTidy"],
            lists);

        // Builds texts such as "TriggerEndTurn(Int32 activePlayer)" by reflection. Renaming a
        // parameter or changing its type therefore fails the test, as does adding or removing a
        // trigger.
        string[] publishers = typeof(EventManager).GetMethods()
            .Where(m => m.IsStatic && m.Name.StartsWith("Trigger", StringComparison.Ordinal))
            .Select(m => m.Name + "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name)) + ")")
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(
            ["TriggerBallReady()", "TriggerEndRoll()", "TriggerEndTurn(Int32 activePlayer)", "TriggerGameEnd()", "TriggerGameLeaved()",
             "TriggerGamePaused()", "TriggerGameStart()", "TriggerGameUnPaused()", "TriggerPinDownCalculated(Int32 pinsDownCount)",
             "TriggerPinSet()", "TriggerReset()", "TriggerShowNewsEffect(Int32 specEventType, Boolean isStrike)", "TriggerStartRoll()",
             "TriggerStopCamera()", "TriggerSwitchPlayer(Int32 activePlayer)", "TriggerTidy()"],
            publishers);
    }

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Unsubscribing_with_a_fresh_delegate_of_the_same_handler_removes_it(string name)
    {
        // Subscribe and Unsubscribe each build their own delegate from the method group.
        EventCase e = Event(name);
        // The same recorder has to be used for both calls, because delegates are equal only when
        // their target object and their method both match.
        var r = new Recorder("r", journal);
        e.Subscribe(r);
        e.Unsubscribe(r);
        e.Publish();
        Assert.Empty(journal);
    }

    [Fact]
    public void Fresh_wrapper_is_a_different_delegate_object_but_the_same_handler()
    {
        var r = new Recorder("r", journal);
        Action subscribed = r.OnNone;
        Action fresh = new Action(r.OnNone);
        // Makes sure that the unsubscribe below cannot succeed merely because the same object was
        // passed.
        Assert.False(ReferenceEquals(subscribed, fresh));

        EventManager.onTidy += subscribed;
        EventManager.onTidy -= fresh;
        EventManager.TriggerTidy();
        Assert.Empty(journal);
    }

    [Fact]
    public void Handlers_are_called_in_subscription_order()
    {
        // Three recorders share one journal, so the order of its entries is the order of the
        // calls.
        foreach (string id in new[] { "a", "b", "c" }) EventManager.onPinDownCalculated += new Recorder(id, journal).OnInt;
        EventManager.TriggerPinDownCalculated(9);
        Assert.Equal(["a 9", "b 9", "c 9"], journal);
    }

    /// <summary>
    /// The bus does not merge equal handlers, so code that subscribes twice must also unsubscribe
    /// twice.
    /// </summary>
    [Fact]
    public void A_handler_subscribed_twice_is_called_twice_and_once_after_one_unsubscribe()
    {
        var r = new Recorder("r", journal);
        EventManager.onEndTurn += r.OnInt;
        EventManager.onEndTurn += r.OnInt;
        EventManager.TriggerEndTurn(2);
        Assert.Equal(["r 2", "r 2"], journal);

        journal.Clear();
        EventManager.onEndTurn -= r.OnInt;
        EventManager.TriggerEndTurn(2);
        Assert.Equal(["r 2"], journal);
    }

    /// <summary>
    /// With a, b, a subscribed, removing a takes the last one and leaves a, b. Removing the first
    /// would leave b, a, which the order in the journal would reveal.
    /// </summary>
    [Fact]
    public void Unsubscribing_removes_the_last_equal_entry()
    {
        var a = new Recorder("a", journal);
        var b = new Recorder("b", journal);
        EventManager.onReset += a.OnNone;
        EventManager.onReset += b.OnNone;
        EventManager.onReset += a.OnNone;

        EventManager.onReset -= a.OnNone;
        EventManager.TriggerReset();
        Assert.Equal(["a", "b"], journal);
    }

    [Fact]
    public void Handlers_are_told_apart_by_their_target_and_method()
    {
        var a = new Recorder("a", journal);
        var b = new Recorder("b", journal);
        EventManager.onGameStart += a.OnNone;

        // Same method on another object, and another method on the same object: neither is subscribed.
        EventManager.onGameStart -= b.OnNone;
        // A lambda is a method of its own, so it does not equal a.OnNone even though it would
        // reach the same recorder.
        EventManager.onGameStart -= new Action(() => a.OnInt(0));
        EventManager.TriggerGameStart();
        Assert.Equal(["a"], journal);
    }

    [Fact]
    public void A_combined_delegate_subscribes_and_unsubscribes_each_of_its_handlers()
    {
        var a = new Recorder("a", journal);
        var b = new Recorder("b", journal);
        // Adding one delegate to another makes a single delegate that calls both in order, and one
        // += or -= on the event then handles the pair.
        Action both = a.OnNone;
        both += b.OnNone;

        EventManager.onStopCamera += both;
        EventManager.TriggerStopCamera();
        Assert.Equal(["a", "b"], journal);

        journal.Clear();
        EventManager.onStopCamera -= both;
        EventManager.TriggerStopCamera();
        Assert.Empty(journal);
    }

    [Fact]
    public void A_handler_subscribed_during_a_publish_is_first_called_by_the_next_publish()
    {
        var late = new Recorder("late", journal);
        bool added = false;
        EventManager.onPinSet += () =>
        {
            journal.Add("first");
            // The guard makes the handler subscribe the late one a single time, though it runs in
            // both publishes.
            if (!added) { EventManager.onPinSet += late.OnNone; added = true; }
        };

        EventManager.TriggerPinSet();
        // A publish works with the handlers present when it started, so the newcomer has to wait
        // for the next one.
        Assert.Equal(["first"], journal);

        journal.Clear();
        EventManager.TriggerPinSet();
        Assert.Equal(["first", "late"], journal);
    }

    [Fact]
    public void A_handler_unsubscribed_during_a_publish_is_still_called_by_that_publish()
    {
        var second = new Recorder("second", journal);
        // The first handler removes the second before its turn has come, which is the moment when
        // a publish reading a live list would skip it.
        EventManager.onBallReady += () => { journal.Add("first"); EventManager.onBallReady -= second.OnNone; };
        EventManager.onBallReady += second.OnNone;

        EventManager.TriggerBallReady();
        Assert.Equal(["first", "second"], journal);

        journal.Clear();
        EventManager.TriggerBallReady();
        // The removal takes effect from the next publish on.
        Assert.Equal(["first"], journal);
    }

    /// <summary>
    /// Handlers run one after another in the publisher's own call. A throw therefore skips the
    /// handlers after it, and code that publishes must expect exceptions from its subscribers.
    /// </summary>
    [Fact]
    public void A_failing_handler_ends_the_publish_and_the_failure_reaches_the_publisher()
    {
        var before = new Recorder("before", journal);
        var after = new Recorder("after", journal);
        var failure = new InvalidOperationException("handler failed");
        EventManager.onShowNewsEffect += before.OnNews;
        EventManager.onShowNewsEffect += (_, _) => throw failure;
        EventManager.onShowNewsEffect += after.OnNews;

        Exception caught = Assert.Throws<InvalidOperationException>(() => EventManager.TriggerShowNewsEffect(3, false));
        // The very same exception object arrives, so it was neither wrapped nor replaced on the
        // way.
        Assert.Same(failure, caught);
        // The handler before the failure has done its work and is not undone; the one after it is
        // missing.
        Assert.Equal(["before 3 False"], journal);
    }

    [Fact]
    public void Unsubscribing_a_handler_that_was_never_subscribed_changes_nothing()
    {
        var a = new Recorder("a", journal);
        var stranger = new Recorder("stranger", journal);
        EventManager.onGameEnd += a.OnNone;
        EventManager.onGameEnd -= stranger.OnNone;
        // This handler is subscribed to onGameEnd only. Removing it from an event that has no
        // subscribers must neither throw nor touch the other list.
        EventManager.onGamePaused -= a.OnNone;

        EventManager.TriggerGameEnd();
        Assert.Equal(["a"], journal);
    }
}
