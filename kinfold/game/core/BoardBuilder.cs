using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Builds the 3D board from <see cref="BoardLayout"/>: the wooden base with its rim, the 34 tile
/// slabs with their faces, numbers, icons, clips, props and effects, and the pawns.
/// </summary>
public static class BoardBuilder
{
    public const string BoardName = "Board";

    /// <summary>Builds the board with its tiles; <paramref name="tileIndices"/> gives each tile's text id (0 for none).</summary>
    public static GameTileManager Build(IReadOnlyList<int>? tileIndices = null)
    {
        var root = new GameObject(BoardName);
        var manager = root.AddComponent<GameTileManager>();
        for (int t = 0; t < BoardLayout.TileCount; t++)
        {
            var go = new GameObject("Tile " + t);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.SetPositionAndRotation(BoardLayout.TilePosition(t), BoardLayout.TileRotation(t));
            var tile = go.AddComponent<GameTile>();
            tile.info.tileIndex = tileIndices != null && t < tileIndices.Count ? tileIndices[t] : 0;
        }
        manager.FillChildren();
        return manager;
    }

    /// <summary>A pawn named <paramref name="name"/> with its animator, sounds and shadow, not yet carrying a model.</summary>
    public static PlayerController BuildPawn(string name)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(BoardLayout.PawnScale);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var pawn = go.AddComponent<PlayerController>();
        pawn.playerAnimator = go.AddComponent<PlayerAnimator>();
        pawn.playerAudio = go.AddComponent<PlayerAudio>();
        pawn.playerAudio.audioSource = source;
        return pawn;
    }
}
