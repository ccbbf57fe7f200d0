/*
 * Tests the named-event table of MvcApplication: adding, removing and triggering listeners. Two
 * listeners write their letter to a shared list, so one comparison shows both which of them ran
 * and in what order. The bus is used directly, without a world, and xUnit builds a new instance of
 * the class for each test, so no registrations carry over.
 */
using ChatStory.Components;

namespace ChatStory.Tests.Components;

public class MvcApplicationTests
{
    private readonly MvcApplication _bus = new();
    private readonly List<string> _calls = new();

    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");

    [Fact]
    public void Listeners_run_in_the_order_added_and_one_removal_takes_every_registration()
    {
        _bus.AddEventListener("home", A);
        _bus.AddEventListener("home", B);
        // A is registered twice on purpose: it runs twice per trigger, and the single removal
        // below must take both registrations.
        _bus.AddEventListener("home", A);

        _bus.TriggerEvent("home");
        Assert.Equal(["A", "B", "A"], _calls);

        _calls.Clear();
        _bus.RemoveEventListener("home", A); // a fresh delegate of the same method and target
        _bus.TriggerEvent("home");
        Assert.Equal(["B"], _calls);
    }

    [Fact]
    public void Emptied_event_stays_in_the_table_and_triggers_nothing()
    {
        _bus.AddEventListener("home", A);
        _bus.RemoveEventListener("home", A);

        _bus.TriggerEvent("home");

        // Removing the last listener leaves an empty entry under the name, so a key in the table
        // does not mean that anyone listens.
        Assert.Empty(_calls);
        Assert.True(_bus.eventDictionary.ContainsKey("home"));
        Assert.Equal(0, _bus.eventDictionary["home"].Count);
    }

    [Fact]
    public void Names_differing_only_in_case_are_different_events()
    {
        _bus.AddEventListener("Home", A);
        _bus.AddEventListener("home", B);

        // HOME matches neither entry, so A stays registered under Home and the table still holds
        // two names.
        _bus.RemoveEventListener("HOME", A);
        _bus.TriggerEvent("Home");

        Assert.Equal(["A"], _calls);
        Assert.Equal(2, _bus.eventDictionary.Count);
    }

    [Fact]
    public void Unknown_names_do_nothing_and_the_empty_name_is_an_ordinary_one()
    {
        _bus.TriggerEvent("nobody");
        _bus.RemoveEventListener("nobody", A);
        Assert.Empty(_bus.eventDictionary);

        _bus.AddEventListener("", A);
        _bus.TriggerEvent("");
        Assert.Equal(["A"], _calls);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("remove")]
    [InlineData("trigger")]
    public void Null_name_is_an_error(string operation)
    {
        Action call = operation switch
        {
            "add" => () => _bus.AddEventListener(null!, A),
            "remove" => () => _bus.RemoveEventListener(null!, A),
            _ => () => _bus.TriggerEvent(null!),
        };

        // The error must come before the table is changed, so a failed add leaves no entry behind.
        Assert.Throws<ArgumentNullException>(call);
        Assert.Empty(_bus.eventDictionary);
    }
}
