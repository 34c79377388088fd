using NetWork.UDP;

namespace Harbor.Shell.Tests.Network;

public sealed class MessageObserversTests
{
    readonly MessageObservers _observers = new();
    readonly List<string> _calls = [];

    void First(byte[] package) => _calls.Add("first");

    void Second(byte[] package) => _calls.Add("second");

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        _observers.AddRecvProcessEvent(First);
        _observers.AddRecvProcessEvent(Second);
        _observers.AddRecvProcessEvent(First);

        _observers.Broadcast([1]);
        Assert.Equal(["first", "second", "first"], _calls);

        _calls.Clear();
        _observers.RemoveRecvProcessEvent(First);
        _observers.Broadcast([1]);
        Assert.Equal(["first", "second"], _calls);
    }

    [Fact]
    public void Removing_a_handler_never_added_changes_nothing()
    {
        _observers.AddRecvProcessEvent(First);

        _observers.RemoveRecvProcessEvent(Second);
        _observers.Broadcast([1]);

        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void Notifications_pass_their_arguments_and_do_nothing_on_empty_lists()
    {
        _observers.TimeoutNotify(2, 5000);
        _observers.ErrorNotify(1208, "lost");
        _observers.Broadcast([9]);

        _observers.AddTimeoutProcessEvent((state, ms) => _calls.Add($"timeout {state} {ms}"));
        _observers.AddErrorProcessEvent((code, text) => _calls.Add($"error {code} {text}"));
        _observers.AddRecvProcessEvent(package => _calls.Add($"package {package[0]}"));
        _observers.TimeoutNotify(2, 5000);
        _observers.ErrorNotify(1208, "lost");
        _observers.Broadcast([9]);

        Assert.Equal(["timeout 2 5000", "error 1208 lost", "package 9"], _calls);
    }

    [Fact]
    public void A_failing_handler_ends_the_notification_without_reaching_the_worker_thread()
    {
        _observers.AddRecvProcessEvent(_ => throw new InvalidOperationException("handler fault"));
        _observers.AddRecvProcessEvent(Second);
        bool finished = false;
        var worker = new Thread(() =>
        {
            _observers.Broadcast([1]);
            _observers.Broadcast([2]);
            finished = true;
        });

        worker.Start();
        worker.Join();

        Assert.True(finished);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_notification_calls_the_list_as_it_was_when_it_began()
    {
        _observers.AddRecvProcessEvent(_ =>
        {
            _calls.Add("adder");
            _observers.AddRecvProcessEvent(Second);
        });

        _observers.Broadcast([1]);
        Assert.Equal(["adder"], _calls);

        _observers.Broadcast([1]);
        Assert.Equal(["adder", "adder", "second"], _calls);
    }

    [Fact]
    public void Destroying_empties_all_three_lists()
    {
        _observers.AddTimeoutProcessEvent((_, _) => _calls.Add("timeout"));
        _observers.AddErrorProcessEvent((_, _) => _calls.Add("error"));
        _observers.AddRecvProcessEvent(First);

        _observers.DestroySelf();
        _observers.TimeoutNotify(1, 0);
        _observers.ErrorNotify(1208, "");
        _observers.Broadcast([1]);

        Assert.Empty(_calls);
    }
}
