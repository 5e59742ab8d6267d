using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

// Tile effects, questions and answers, and the end of the game.
public partial class GameController
{
    /// <summary>
    /// The effect of the tile on which <paramref name="player"/>'s pawn landed: a saying passes the
    /// turn, a jump or an extra throw acts on the device on turn, a question waits online for its
    /// answer, gifts and rewards open their panels; then the game-over test.
    /// </summary>
    public IEnumerator ValidateTile(TileInfo? tile, PlayerController player)
    {
        SetDiceText("");
        if (tile == null || !tile.HaveIndex)
        {
            NextTurn();
            yield break;
        }
        var type = tile.GameMsgType;
        // On one device that device is always on turn.
        bool onTurn = !AppManager.IsMultiplayer || IsMyTurn;
        switch (type)
        {
            case InGameMsgs.GameMsgType.Reward:
            case InGameMsgs.GameMsgType.Gift:
                HandleGiftOrReward(tile, player);
                break;
            case InGameMsgs.GameMsgType.PlayAgain when !playActions:
                if (onTurn)
                {
                    ShowMessage(tile.message);
                    player.Cheer();
                    yield return new WaitForSeconds(1f);
                    yield return PlayEffect(tile.effect);
                    UpdateDiceButtons();
                }
                break;
            case InGameMsgs.GameMsgType.GotoStart:
                if (onTurn)
                {
                    ShowMessage(tile.message);
                    player.Sad();
                    yield return new WaitForSeconds(1f);
                    yield return PlayEffect(tile.effect);
                    if (!playActions) yield return MovePlayerToLocation(0, -1, false);
                }
                break;
            case InGameMsgs.GameMsgType.Moveto:
                if (onTurn)
                {
                    ShowMessage(tile.message);
                    int target = tile.MoveToLocation;
                    if (player.playerLocation < target) player.Cheer();
                    else player.Sad();
                    yield return new WaitForSeconds(1f);
                    yield return PlayEffect(tile.effect);
                    if (!playActions) yield return MovePlayerToLocation(target, -1, false);
                    player.Stand();
                }
                break;
            default:
                DisplayMessage(tile);
                break;
        }
        yield return CheckGameOver();
        // Once the game is over nothing passes the turn: the roll panels stay hidden under the popup.
        if (startGame && !waitForUserReply && type is InGameMsgs.GameMsgType.Options or InGameMsgs.GameMsgType.FreeText or InGameMsgs.GameMsgType.Slogan)
            NextTurn();
    }

    /// <summary>Shows a tile's text; online, a question waits for the answer, which the device not on turn gives.</summary>
    public void DisplayMessage(TileInfo tile)
    {
        ShowMessage(tile.message);
        if (!AppManager.IsMultiplayer) return;
        if (tile.GameMsgType is InGameMsgs.GameMsgType.Options or InGameMsgs.GameMsgType.FreeText)
        {
            waitForUserReply = true;
            if (!IsMyTurn) UIController.Instance?.SetupInGameMessage(tile, HideMessage);
        }
        else
        {
            waitForUserReply = false;
        }
    }

    /// <summary>Plays a tile's effect; one with an animation is waited for and removed when it ends.</summary>
    public IEnumerator PlayEffect(GameObject? effect)
    {
        if (effect == null) yield break;
        var instance = Instantiate(effect);
        // Templates are kept switched off; the copy plays.
        instance.SetActive(true);
        var animation = instance.GetComponent<Animation>();
        if (animation == null) yield break;
        yield return new WaitWhile(() => animation.IsPlaying);
        Destroy(instance);
    }

    /// <summary>An answer from the other device reached the device on turn.</summary>
    public void OnUserAnswer(string? question, string? answer, bool correct, bool requireConfirmation)
    {
        Log.Info("OnUserAnswer question " + question + " --- answer --" + answer);
        ShowMessage(question);
        UIController.Instance?.SetupAnswer(question ?? "", answer ?? "", correct, requireConfirmation);
        // A typed answer waits for the player's accept or reject.
        if (requireConfirmation) return;
        waitForUserReply = false;
        if (IsMyTurn) NextTurnOnAnswer();
    }

    /// <summary>The verdict on a typed answer reached the device that answered.</summary>
    public void OnUserAnswerReply(string? question, string? answer, bool accept)
    {
        Log.Info("OnUserAnswerReply question " + question + " --- answer --" + answer);
        ShowMessage(question);
        UIController.Instance?.ShowReply(Localization.GetString(accept ? "Answer accepted" : "Answer rejected", "User Answer"));
        waitForUserReply = false;
    }

    /// <summary>
    /// Ends the game when the pawn on turn stands on the last tile: online it records the result,
    /// posts the final scores and shows the win or lose popup; on one device it names the winner.
    /// </summary>
    public IEnumerator CheckGameOver()
    {
        // A jump that lands on the last tile tests again after the landing's own test: one end only.
        if (!startGame) yield break;
        var pawn = players[turn];
        if (pawn == null || pawn.playerLocation + 1 != TileCount) yield break;
        startGame = false;
        string winner = turn == 1 ? p2Name : p1Name;
        lastWinner = turn;
        if (rollButtonsGroup != null) rollButtonsGroup.Index = -1;
        // Locked as well as hidden: an extra throw on the last tile has just made a button live.
        SetRollButtonsInteractable(false);
        if (AppManager.IsMultiplayer)
        {
            Profile.GameEnd(MultiplayerModeName, IsMyTurn);
            Log.Info("ChatGameFinishMsg");
            var welcome = Welcome;
            var finish = new ChatGameFinishMsg
            {
                time = TIMEUTILES.UnixTimeNow,
                src = welcome?.src,
                dst = welcome?.dst,
                gameId = welcome?.gameId,
                srcScore = players[0]?.playerLocation ?? 0,
                dstScore = players[1]?.playerLocation ?? 0,
            };
            SocialController.Instance?.PostToSocket(nameof(ChatGameFinishMsg) + ":" + Json.Serialize(finish));
            yield return new WaitForSeconds(1f);
            if (IsMyTurn) UIController.Instance?.ShowMPWinPopup();
            else UIController.Instance?.ShowMPLosePopup();
        }
        else
        {
            yield return new WaitForSeconds(3f);
            UIController.Instance?.ShowSplitGameOver(winner);
        }
    }
}
