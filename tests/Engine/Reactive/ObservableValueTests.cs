/*
 * Pins down how R3's ReactiveProperty delivers values: the current one on subscribing, nothing for
 * an equal one, and nested changes in depth-first order.
 */
using R3;

namespace Demolition.Engine.Tests.Reactive;

/// <summary>The observable value as game code relies on it.</summary>
public class ObservableValueTests
{
    [Fact]
    public void New_subscriber_gets_the_current_value_and_an_equal_value_notifies_nobody()
    {
        var value = new ReactiveProperty<int>(3);
        var seen = new List<int>();
        using var sub = value.Subscribe(seen.Add);
        value.Value = 3;
        value.Value = 4;
        Assert.Equal(new[] { 3, 4 }, seen);
    }

    [Fact]
    public void Subscribers_run_in_order_and_a_nested_change_completes_before_the_outer_handler_goes_on()
    {
        var value = new ReactiveProperty<int>(0);
        var log = new List<string>();
        // Skip(1) drops the value delivered on subscribing, so the log holds changes only.
        using var a = value.Skip(1).Subscribe(v => log.Add($"A{v}"));
        using var b = value.Skip(1).Subscribe(v =>
        {
            log.Add($"B{v}");
            if (v == 2)
            {
                // Setting 3 here runs A, B and C before the assignment returns; C therefore sees 3
                // first and receives the outer 2 last.
                value.Value = 3;
                log.Add("B-resumes");
            }
        });
        using var c = value.Skip(1).Subscribe(v => log.Add($"C{v}"));
        value.Value = 2;
        Assert.Equal(new[] { "A2", "B2", "A3", "B3", "C3", "B-resumes", "C2" }, log);
    }
}
