using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The die's place on the board, from the board layout table: the two launch points, the board
/// centre on the plane and the trigger volume over the board, and, for a physics throw, the
/// board's plane and rim as colliders. The game scene, the recorder tool and the throws scene
/// share it, so recorded throws start where the game's die starts.
/// </summary>
public static class DiceBoard
{
    public const string RootName = "Dice Places";
    /// <summary>Height of the volume over the board that slows a physics throw.</summary>
    public const float BoxHeight = 1.3f;

    /// <summary>The die where it waits between throws: on the board's plane, near the centre.</summary>
    public static Vector3 RestPosition => BoardLayout.Center + new Vector3(1.5f, DiceModel.Size / 2, 0);

    /// <summary>
    /// A die built by <see cref="DiceModel"/>, resting on the board, wired to new launch points,
    /// board centre and board box under one object "Dice Places", with its knocks and drop sound
    /// (<see cref="DiceKnocks"/>; <c>GetComponent&lt;DiceKnocks&gt;().dropSound</c> goes to the camera shake).
    /// </summary>
    public static DiceScript CreateDie(string name = "Dice", bool sounds = true)
    {
        var go = DiceModel.Build(name);
        go.Transform.Position = RestPosition;
        var die = go.GetComponent<DiceScript>()!;
        Wire(die);
        if (sounds) DiceKnocks.AddTo(die);
        return die;
    }

    /// <summary>Gives <paramref name="die"/> the layout's launch points, board centre and board box.</summary>
    public static void Wire(DiceScript die)
    {
        var root = new GameObject(RootName).Transform;
        die.throwLocations = new[] { Place(root, "Launch 0", BoardLayout.LaunchPoint(0)), Place(root, "Launch 1", BoardLayout.LaunchPoint(1)) };
        die.boardCenter = Place(root, "Board Center", BoardLayout.Center);
        var inner = BoardLayout.Inner;
        var box = Place(root, "Board Box", new Vector3(inner.Center.X, BoardLayout.PlaneHeight + BoxHeight / 2, inner.Center.Z));
        var trigger = box.GameObject.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(inner.Size.X, BoxHeight, inner.Size.Z);
        trigger.IsTrigger = true;
        die.boardBox = box;
    }

    /// <summary>The board's plane and its rim walls as static colliders, for throws by physics.</summary>
    public static GameObject BuildColliders()
    {
        var root = new GameObject("Board Colliders");
        var board = BoardLayout.Board;
        var surface = new PhysicMaterial("Board") { Bounciness = 0.25f, DynamicFriction = 0.5f, StaticFriction = 0.6f };
        // A slab whose top is the plane, under the whole board.
        Wall(root, "Plane", new Vector3(board.Center.X, BoardLayout.PlaneHeight - 0.5f, board.Center.Z), new Vector3(board.Size.X, 1f, board.Size.Z), surface);
        for (int i = 0; i < BoardLayout.RimWalls.Length; i++)
            Wall(root, "Rim " + i, BoardLayout.RimWalls[i].Center, BoardLayout.RimWalls[i].Size, surface);
        return root;
    }

    private static void Wall(GameObject root, string name, Vector3 centre, Vector3 size, PhysicMaterial material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = centre;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Material = material;
    }

    private static Transform Place(Transform root, string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(root, false);
        t.Position = at;
        return t;
    }
}
