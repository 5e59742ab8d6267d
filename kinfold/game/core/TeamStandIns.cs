using Kinfold.Engine;

namespace Kinfold;

// Calls into the die, the HUD, the gift panels and the pawn moves that land with their own
// branches. Members of the real types take precedence over these extensions, so each goes
// away (file deleted) once its owner's branch is merged.
internal static class TeamStandIns
{
    extension(DiceScript dice)
    {
        public int GetRandomPath(int turn) => -1;
        public void Roll(int turn, int value, int path) { }
        public int GetValue() => 1;
    }

    extension(GameController gc)
    {
        public System.Collections.IEnumerator MovePlayerToLocation(int loc, int _turn, bool noValidate) { yield break; }
    }
}
