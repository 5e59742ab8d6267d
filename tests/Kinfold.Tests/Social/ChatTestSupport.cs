/*
 * Gives chat tests a started game and a list of the events the chat client raised, in order. The
 * constructor hooks every public static event of SocialController, and Dispose unhooks them,
 * because static events outlive the test. A test calls StartChat first, then either signs in for a
 * real connection or passes frames in by hand.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text.RegularExpressions;
using Kinfold.Engine;
using Kinfold.Tests.App.Road;

namespace Kinfold.Tests.Social;

/// <summary>The game started against its server, with the chat client's events written down in order.</summary>
public abstract class ChatTest : RoadTest
{
    protected const string Me = "device-1";
    protected readonly List<string> Events = [];
    private readonly List<Action> unsubscribe = [];

    protected ChatTest()
    {
        foreach (var ev in typeof(SocialController).GetEvents(BindingFlags.Public | BindingFlags.Static))
        {
            var type = ev.EventHandlerType!;
            var args = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            // Raised is private, so it is looked up on ChatTest itself; reflection on a derived
            // class would not find it.
            var body = Expression.Call(Expression.Constant(this), typeof(ChatTest).GetMethod(nameof(Raised), BindingFlags.NonPublic | BindingFlags.Instance)!, Expression.Constant(ev.Name));
            // The events have different delegate types, so a handler is compiled to fit each one.
            // It ignores the arguments and records only the event's name.
            var handler = Expression.Lambda(type, body, args).Compile();
            ev.AddEventHandler(null, handler);
            unsubscribe.Add(() => ev.RemoveEventHandler(null, handler));
        }
    }

    private void Raised(string name)
    {
        // Events can also be raised on the socket's thread, so the list is changed only under its
        // lock.
        lock (Events) Events.Add(name);
    }

    protected static SocialController Chat => SocialController.Instance!;

    /// <summary>The game started, the notification counter watched too.</summary>
    protected void StartChat()
    {
        Start();
        // OnNotification is a plain delegate and not an event, so the constructor's loop does not
        // find it. The assignment replaces any handler already there.
        SocialController.OnNotification = () => Raised("OnNotification");
    }

    protected static void Queue(string text) => Chat.EnqueueMessage(new WebSocketFrame(true, text, Array.Empty<byte>()));

    /// <summary>A frame with its time stamp written as T.</summary>
    protected static string Timeless(string frame) => Regex.Replace(frame, "\"time\":\\d+", "\"time\":T");

    /// <summary>Signed in on a device that has a network.</summary>
    protected static void SignedInOnline()
    {
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Profile.IsLoggedIn = true;
    }

    public override void Dispose()
    {
        foreach (var undo in unsubscribe) undo();
        SocialController.OnNotification = null;
        SocialController.RunningGameWelcome = null;
        Network.SimulatedReachability = null;
        base.Dispose();
    }
}
