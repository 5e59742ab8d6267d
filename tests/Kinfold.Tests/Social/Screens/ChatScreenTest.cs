using System.Reflection;
using Kinfold.Engine;

namespace Kinfold.Tests.Social.Screens;

/// <summary>Support for screen tests over the chat client's static events.</summary>
public static class ChatScreenTest
{
    /// <summary>
    /// A world reset destroys screens without disabling them, so their subscriptions to the chat
    /// client's static events outlive them; drop the handlers of destroyed components.
    /// </summary>
    public static void DropDeadHandlers()
    {
        foreach (var field in typeof(SocialController).GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if (!typeof(Delegate).IsAssignableFrom(field.FieldType) || field.GetValue(null) is not Delegate handlers) continue;
            var alive = handlers.GetInvocationList().Where(h => h.Target is not EngineObject o || o != null).ToArray();
            if (alive.Length != handlers.GetInvocationList().Length) field.SetValue(null, Delegate.Combine(alive));
        }
    }
}
