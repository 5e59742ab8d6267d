/*
 * Runs utility calls with one argument null or destroyed and checks both the answer and the error
 * log. Cases pairs a case name with the member expected in the message, and Run turns the name
 * into the actual call. Run maps default results such as 0 or an empty string to null and others
 * to a short text, so a single Assert.Null serves all cases. The base class clears the log for
 * each case, which lets the error count start at zero.
 */
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Utiles;

/// <summary>A utility handed a missing argument logs one error naming itself and answers a default.</summary>
public sealed class MissingArgumentTests : FoundationTest
{
    /// <summary>
    /// A minimal component for the generic calls; its initial speed of 1 differs from the default
    /// 0, so a real read could not pass as a missing one.
    /// </summary>
    private sealed class Marker : GameBehaviour
    {
        public float speed = 1;
    }

    private static GameObject Live() => new("Live");

    /// <summary>
    /// The returned C# reference is not null although its engine object is gone, so Clone must
    /// treat a destroyed object like a missing one.
    /// </summary>
    private static GameObject Destroyed()
    {
        var go = new GameObject("Gone");
        EngineObject.DestroyImmediate(go);
        return go;
    }

    /// <summary>
    /// The first text must equal a switch arm in Run, or that case throws ArgumentException. The
    /// second is the prefix of the logged message, so cases that leave out different arguments of
    /// one method share it.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "Shuffle list", "Shuffle" },
        { "Shuffle random", "Shuffle" },
        { "Populate array", "Populate" },
        { "Populate provider", "Populate" },
        { "Clone", "Clone" },
        { "Clone destroyed", "Clone" },
        { "CloneInPlace", "CloneInPlace" },
        { "CloneWithParent", "CloneWithParent" },
        { "CloneAtTrans target", "CloneAtTrans" },
        { "AddAsRoot root", "AddAsRoot" },
        { "AddAsRoot go", "AddAsRoot" },
        { "GetOrAdd", "GetOrAdd" },
        { "GetComponentsBy list", "GetComponentsBy" },
        { "getStringData", "getStringData" },
        { "Format", "Format" },
        { "GetComponentValue", "GetComponentValue" },
        { "SetComponentValue", "SetComponentValue" },
        { "GetObjectValue", "GetObjectValue" },
        { "GetComponentStaticValue", "GetComponentStaticValue" },
        { "GetObjectFieldInfo", "GetObjectFieldInfo" },
    };

    // Each case's result, which must be the kind's default.
    private static object? Run(string name) => name switch
    {
        "Shuffle list" => Void(() => UTILES.Shuffle<int>(null, new Random(1))),
        "Shuffle random" => Void(() => UTILES.Shuffle(new List<int> { 1, 2 }, null)),
        "Populate array" => UTILES.Populate<int>(null, () => 1),
        "Populate provider" => UTILES.Populate(new int[2], null)!.Sum() == 0 ? null : "filled",
        "Clone" => UTILES.Clone<GameObject>(null),
        "Clone destroyed" => UTILES.Clone(Destroyed()),
        "CloneInPlace" => UTILES.CloneInPlace((GameObject?)null),
        "CloneWithParent" => UTILES.CloneWithParent(null, null, Vector3.Zero, Quaternion.Identity),
        "CloneAtTrans target" => UTILES.CloneAtTrans(Live(), null),
        "AddAsRoot root" => Void(() => UTILES.AddAsRoot(Live(), null)),
        "AddAsRoot go" => Void(() => UTILES.AddAsRoot(null, Live())),
        "GetOrAdd" => UTILES.GetOrAdd<Marker>(null),
        "GetComponentsBy list" => Void(() => UTILES.GetComponentsBy<Marker>(Live().Transform, null)),
        "getStringData" => UTILES.getStringData(null) == "" ? null : "data",
        "Format" => UTILES.Format(null, 1) == "" ? null : "text",
        "GetComponentValue" => REF.GetComponentValue<float>(Live().AddComponent<Marker>(), null) == 0 ? null : "value",
        "SetComponentValue" => Void(() => REF.SetComponentValue(Live().AddComponent<Marker>(), null, 2f)),
        "GetObjectValue" => REF.GetObjectValue<float>(new Marker(), null) == 0 ? null : "value",
        "GetComponentStaticValue" => REF.GetComponentStaticValue<int>(null, "Counter") == 0 ? null : "value",
        "GetObjectFieldInfo" => REF.GetObjectFieldInfo(new Marker(), null),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Lets calls without a result join the switch. For them Assert.Null proves only that nothing
    /// was thrown, and the log check carries the test.
    /// </summary>
    private static object? Void(Action a) { a(); return null; }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Logs_once_and_answers_the_default(string name, string member)
    {
        // The call has to run before Errors takes its snapshot of the log.
        Assert.Null(Run(name));
        Assert.Single(Errors(), e => e.StartsWith(member + ": ") && e.EndsWith(" is missing"));
    }

    /// <summary>
    /// C# hands a lone null to a params parameter as the array itself, not as an array holding
    /// null. The placeholder must still be filled with empty text.
    /// </summary>
    [Fact]
    public void Format_reads_a_lone_null_argument_as_one_empty_value()
        => Assert.Equal("[]", UTILES.Format("[{0}]", null));
}
