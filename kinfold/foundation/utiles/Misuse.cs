using System.Diagnostics.CodeAnalysis;
using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>
/// The utilities' answer to a missing argument: one error line naming the member and the
/// argument, after which the caller returns its default instead of raising.
/// </summary>
internal static class Misuse
{
    /// <summary>True (and logged) when <paramref name="arg"/> is null or a destroyed engine object.</summary>
    public static bool Missing([NotNullWhen(false)] object? arg, string member, string argument)
    {
        if (arg is EngineObject eo ? EngineObject.Alive(eo) : arg != null) return false;
        Log.Error(member + ": " + argument + " is missing");
        return true;
    }
}
