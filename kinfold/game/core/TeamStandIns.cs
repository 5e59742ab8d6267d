namespace Kinfold;

// The pawn moves land with the board's branch; a member of the real type takes precedence over
// this extension, so the file goes once that branch is merged.
internal static class TeamStandIns
{
    extension(GameController gc)
    {
        public System.Collections.IEnumerator MovePlayerToLocation(int loc, int _turn, bool noValidate) { yield break; }
    }
}
