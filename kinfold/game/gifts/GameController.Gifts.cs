using System.Collections;
using System.Globalization;
using System.Text;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold;

// Gifts and rewards: what happens from a landing on a gift or reward tile until the turn passes.
public partial class GameController
{
    public const int GiftGems = 5;
    public const string GoToGiftKey = "Go to square";
    public const string GoToGiftMessage = "Go to square {0}";
    public const string GemsReceivedKey = "You got {0} gems as a gift";
    public const string GemsGivenKey = "I got {0} gems as a gift from you";
    /// <summary>How many squares the go-to window holds: the pawn's own and the next four.</summary>
    public const int GotoWindow = 5;

    // The "Tell me what you want" offer this device made and that is still unanswered.
    private (string? gift0, string? gift1)? openTellMeOffer;

    /// <summary>A landing on a gift or reward tile, on each device that plays it.</summary>
    private void HandleGiftOrReward(TileInfo tile, PlayerController player)
    {
        HideMessage();
        bool isReward = tile.GameMsgType == InGameMsgs.GameMsgType.Reward;
        if (AppManager.IsSolo)
        {
            player.Cheer();
            giftHandler?.Show(AppManager.GameMode.Solo, isReward);
        }
        else if (AppManager.IsMultiplayer)
        {
            if (turn == mutliplayerSite) player.Cheer();
            giftHandler?.Show(AppManager.GameMode.Multiplayer, isReward);
        }
    }

    /// <summary>The claim panel closed.</summary>
    public void Claim() => claim = true;

    // ---- opening ----------------------------------------------------------------------------

    /// <summary>After the open button of a gift: solo shows the next gift, multiplayer offers a choice.</summary>
    public IEnumerator GiftMe()
    {
        HideMessage();
        if (gifts.Count == 0) Refill(gifts, InGameMsgs.Instance?.gifts);
        if (AppManager.IsMultiplayer)
        {
            int target = GetGotoLocationForOtherPlayer(out int shown);
            var offer = new List<InGameMsgs.Reward>(gifts);
            // Without a square to go to, a go-to gift cannot be given.
            if (target < 0) offer.RemoveAll(g => g.gotoCommand);
            giftHandler?.Selector?.Select(offer, choice => OnGiftChosen(choice, target, shown), -1, shown);
            giftHandler?.SetupSelector(false);
            yield break;
        }
        yield return SoloOpen(gifts, isReward: false);
    }

    /// <summary>After the open button of a reward: solo shows the next reward, multiplayer offers a choice.</summary>
    public IEnumerator RewardMe()
    {
        HideMessage();
        if (rewards.Count == 0) Refill(rewards, InGameMsgs.Instance?.rewards);
        if (AppManager.IsMultiplayer)
        {
            giftHandler?.Selector?.Select(new List<InGameMsgs.Reward>(rewards), OnRewardChosen, -1, -1);
            giftHandler?.SetupSelector(true);
            yield break;
        }
        yield return SoloOpen(rewards, isReward: true);
    }

    private IEnumerator SoloOpen(List<InGameMsgs.Reward> list, bool isReward)
    {
        if (list.Count == 0)
        {
            Log.Error(isReward ? "RewardMe: no reward to give" : "GiftMe: no gift to give");
            yield return new WaitForSeconds(1);
            NextTurn();
            yield break;
        }
        claim = false;
        var selector = giftHandler?.Selector;
        bool prefer = isReward ? selector?.tellmeRewardTest ?? false : selector?.gotoGiftTest ?? false;
        int target = -1, shown = -1;
        if (!isReward) target = GetGotoLocationForMyPlayer(out shown);
        var entry = NextSoloEntry(list, prefer, isReward, goToPossible: target >= 0);
        string text;
        if (entry == null)
        {
            // Only go-to gifts are left and none can be given here: the list starts again.
            Log.Warning("GiftMe: only go-to gifts are left and no square to go to; the list is refilled");
            Refill(list, InGameMsgs.Instance?.gifts);
            entry = NextSoloEntry(list, false, isReward, goToPossible: false);
        }
        if (entry == null)
        {
            Log.Error("GiftMe: no gift to give");
            yield return new WaitForSeconds(1);
            NextTurn();
            yield break;
        }
        bool goTo = !isReward && entry.gotoCommand;
        text = goTo ? ShowGoToMessage(shown) : Localization.GetString(entry.message, "InGameMsgs");
        giftHandler?.SetupClaim(isReward);
        giftHandler?.ShowClaimGift(text);
        yield return new WaitUntil(() => claim);
        SetDiceText("");
        if (goTo)
        {
            yield return this.MovePlayerToLocation(target, turn, false);
            yield break;
        }
        yield return new WaitForSeconds(1);
        NextTurn();
    }

    // The last entry (or with the test switch the first of its kind), taken out of the list; a go-to
    // gift is passed over while no square can be drawn.
    private static InGameMsgs.Reward? NextSoloEntry(List<InGameMsgs.Reward> list, bool prefer, bool isReward, bool goToPossible)
    {
        InGameMsgs.Reward? entry = null;
        if (prefer) entry = list.FirstOrDefault(r => isReward ? r.tellMeReward : r.gotoCommand && goToPossible);
        if (entry == null)
            for (int i = list.Count - 1; i >= 0; i--)
                if (isReward || goToPossible || !list[i].gotoCommand)
                {
                    entry = list[i];
                    break;
                }
        if (entry != null) list.Remove(entry);
        return entry;
    }

    /// <summary>Fills an emptied list from the catalogue in a fresh random order.</summary>
    private static void Refill(List<InGameMsgs.Reward> list, IEnumerable<InGameMsgs.Reward>? catalogue)
    {
        if (catalogue == null) return;
        list.AddRange(Shuffled(catalogue));
    }

    // ---- the giving device's choices --------------------------------------------------------

    private void OnGiftChosen(InGameMsgs.Reward? choice, int target, int shown)
    {
        var (gameId, other) = OtherPlayer();
        if (choice == null)
        {
            SocialController.Instance?.SendGems(gameId, other, GiftGems, false);
            NextTurn();
            return;
        }
        if (choice.gotoCommand)
        {
            var square = shown.ToString(CultureInfo.InvariantCulture);
            SubmitAction(new SendGiftAction { gift = GoToGiftMessage, extra = new[] { square }, isReward = false });
            // The gift's text goes before the go-to: the other pawn's walk there ends the gift, and
            // a text that reached the server after it would be refused.
            SocialController.Instance?.SendGift(gameId, other, GoToGiftMessage, new[] { square });
            SubmitAction(new GiftLocationAction { loc = target });
            ShowGoToMessage(shown);
            RemoveEntry(gifts, choice.message, "gifts");
            return;
        }
        SubmitAction(new SendGiftAction { gift = choice.message, isReward = false });
        SocialController.Instance?.SendGift(gameId, other, choice.message, Array.Empty<string>());
        ShowMessage(choice.message);
        RemoveEntry(gifts, choice.message, "gifts");
        NextTurn();
    }

    private void OnRewardChosen(InGameMsgs.Reward? choice)
    {
        var (gameId, other) = OtherPlayer();
        if (choice == null)
        {
            SocialController.Instance?.SendGems(gameId, other, GiftGems, true);
            NextTurn();
            return;
        }
        if (choice.tellMeReward)
        {
            RemoveEntry(rewards, choice.message, "rewards");
            // Fewer than two rewards left to offer: the offer is refilled from the catalogue.
            if (rewards.Count(r => !r.tellMeReward) < 2 && InGameMsgs.Instance?.rewards is { } catalogue)
            {
                var have = rewards.Select(r => r.message).ToHashSet();
                rewards.InsertRange(0, Shuffled(catalogue.Where(r => !r.tellMeReward && !have.Contains(r.message))));
            }
            var offer = rewards.Where(r => !r.tellMeReward).ToList();
            string? gift0 = offer.Count > 0 ? offer[^1].message : null;
            string? gift1 = offer.Count > 1 ? offer[^2].message : null;
            openTellMeOffer = (gift0, gift1);
            SubmitAction(new SelectGiftAction { gems = Profile.Gems, gift0 = gift0, gift1 = gift1 });
            return;
        }
        SubmitAction(new SendGiftAction { gift = choice.message, isReward = true });
        SocialController.Instance?.SendGift(gameId, other, choice.message, Array.Empty<string>());
        RemoveEntry(rewards, choice.message, "rewards");
        NextTurn();
    }

    /// <summary>"Tell me what you want" on the receiving device: the two offered rewards and the giver's gems.</summary>
    public void ChooseReward(int availableGems, string reward1, string reward2)
    {
        var list = new List<InGameMsgs.Reward>();
        // The lists of the two devices may differ after a refill: a text missing here comes from the catalogue.
        foreach (var text in new[] { reward1, reward2 })
        {
            if (string.IsNullOrEmpty(text)) continue;
            var entry = rewards.FirstOrDefault(r => r.message == text)
                        ?? InGameMsgs.Instance?.rewards?.FirstOrDefault(r => r.message == text);
            if (entry != null) list.Add(entry);
            else Log.Warning("ChooseReward: no reward " + text);
        }
        giftHandler?.Selector?.Select(list, choice =>
        {
            if (choice == null)
            {
                SubmitAction(new GiftSelectedAction { gems = GiftGems });
                return;
            }
            SubmitAction(new GiftSelectedAction { gems = -1, gift = choice.message });
            RemoveEntry(rewards, choice.message, "rewards");
        }, availableGems, -1);
        giftHandler?.SetupSelector(true);
    }

    /// <summary>The receiver's answer to this device's "Tell me what you want" offer: the gems or one of the two texts.</summary>
    public void GiveReward(int gems, string? reward)
    {
        if (!AppManager.IsMultiplayer) return;
        // Only the answer to this device's own open offer is acted on, and only once.
        if (openTellMeOffer is not { } offer)
        {
            Log.Warning("GiveReward: no reward offer is open; the choice is dropped");
            return;
        }
        if (!string.IsNullOrEmpty(reward) && reward != offer.gift0 && reward != offer.gift1)
        {
            Log.Warning("GiveReward: " + reward + " was not offered; the choice is dropped");
            return;
        }
        openTellMeOffer = null;
        var (gameId, other) = OtherPlayer();
        if (string.IsNullOrEmpty(reward))
        {
            Profile.Gems -= GiftGems;
            SocialController.Instance?.SendGems(gameId, other, GiftGems, true);
            ShowLocalizedMessage(FillPlaceholders(Localization.GetString(GemsGivenKey, "Constants"), GiftGems.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            SubmitAction(new SendGiftAction { gift = reward, isReward = true });
            SocialController.Instance?.SendGift(gameId, other, reward, Array.Empty<string>());
            RemoveEntry(rewards, reward, "rewards");
            ShowMessage(reward);
        }
        if (turn != mutliplayerSite) NextTurnOnAnswer();
    }

    // ---- receiving --------------------------------------------------------------------------

    /// <summary>Gems given by the other player; the game only ever gives 5.</summary>
    public void RecieveGems(int gems, bool isReward)
    {
        if (gems != GiftGems)
        {
            Log.Warning("RecieveGems: a gift of " + gems + " gems is not one the game gives; it is dropped");
            DropGift();
            return;
        }
        Profile.Gems += GiftGems;
        giftHandler?.SetupClaim(isReward);
        giftHandler?.ShowClaimGift(FillPlaceholders(Localization.GetString(GemsReceivedKey, "Constants"), GiftGems.ToString(CultureInfo.InvariantCulture)));
        waitForUserReply = false;
    }

    /// <summary>Where the ids of the gem gifts credited to this player are kept, across restarts.</summary>
    internal const string CreditedGemGiftsKey = "CreditedGemGifts";
    /// <summary>How many credited gem gifts are remembered: far more than one game gives.</summary>
    internal const int CreditedGemGiftsKept = 200;

    // The turn (counted in turn changes) in which gems were last credited, -1 for none.
    private int gemsCreditedOnTurn = -1;

    /// <summary>
    /// The gems of one received record: credited once per record (a record played again after a
    /// catch-up, a restart or a resend credits nothing), at most once per turn, and only as the
    /// server's own record of the gift says it moved them.
    /// </summary>
    internal void RecieveGems(SendGemsAction record)
    {
        var mp = MultiPlayerGameController.Instance;
        var origin = mp?.OriginOf(record);
        var credited = Profile.GetStringList(CreditedGemGiftsKey, new List<string>(), true);
        var (gameId, giver) = OtherPlayer();
        // Gems move only on the server: the giver's record alone credits nothing here.
        string? refusal = origin != null && credited.Contains(origin) ? "these gems were credited before"
            : gemsCreditedOnTurn == turnChanges ? "gems were credited already in this turn"
            : mp == null || !mp.TakeMovedGems(gameId, giver, record.gems) ? "the server moved no such gems" : null;
        if (refusal != null)
        {
            Log.Warning("RecieveGems: " + refusal + "; nothing is credited");
            DropGift();
            return;
        }
        if (record.gems != GiftGems)
        {
            RecieveGems(record.gems, record.isReward);
            return;
        }
        gemsCreditedOnTurn = turnChanges;
        if (origin != null)
        {
            credited.Add(origin);
            if (credited.Count > CreditedGemGiftsKept) credited.RemoveRange(0, credited.Count - CreditedGemGiftsKept);
            // Kept in the same store as the gems, so both are saved together or not at all.
            Profile.SetStringList(CreditedGemGiftsKey, credited, true);
        }
        RecieveGems(record.gems, record.isReward);
    }

    private void DropGift()
    {
        giftHandler?.HideClaimGift();
        waitForUserReply = false;
    }

    /// <summary>
    /// A gift or reward text given by the other player. Only the gift table's own texts are shown
    /// (the go-to gift with its square), as plain text; anything else shows the table's neutral gift.
    /// </summary>
    public void RecieveGift(string gift, string[]? extra, bool isReward)
    {
        var text = ReceivedGiftText(gift, extra, out var key);
        giftHandler?.SetupClaim(isReward);
        giftHandler?.ShowClaimGift(text);
        waitForUserReply = false;
        if (key == null) return;
        var entry = gifts.FirstOrDefault(g => g.message == key);
        if (entry != null) gifts.Remove(entry);
        else if (rewards.FirstOrDefault(r => r.message == key) is { } reward) rewards.Remove(reward);
    }

    // The shown text of a received gift and its table key; a text the table lacks gives the neutral gift and no key.
    private string ReceivedGiftText(string? gift, string[]? extra, out string? key)
    {
        var catalogue = InGameMsgs.Instance;
        key = null;
        if (gift == GoToGiftMessage)
        {
            if (extra is { Length: 1 } && int.TryParse(extra[0], NumberStyles.None, CultureInfo.InvariantCulture, out int square)
                && square is > 0 and <= InGameMsgs.LastSquare)
            {
                key = GoToGiftKey;
                return GetGoToMessage(square);
            }
        }
        else if (!string.IsNullOrEmpty(gift) && (catalogue?.gifts.Concat(catalogue.rewards) ?? Enumerable.Empty<InGameMsgs.Reward>())
                     .Any(r => !r.gotoCommand && r.message == gift))
        {
            key = gift;
            return Localization.GetString(gift, "InGameMsgs");
        }
        Log.Warning("RecieveGift: a gift text the gift table lacks; the neutral gift is shown");
        var neutral = catalogue?.gifts.FirstOrDefault(g => !g.gotoCommand)?.message;
        return neutral == null ? "" : Localization.GetString(neutral, "InGameMsgs");
    }

    /// <summary>
    /// Puts the values in place of "{0}", "{1}", … as plain text: a text from the other device is
    /// never handed to a format parser, so a stray brace shows as it is.
    /// </summary>
    public static string FillPlaceholders(string text, params string[] values)
    {
        var sb = new StringBuilder(text);
        for (int i = values.Length - 1; i >= 0; i--)
            sb.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i] ?? "");
        return sb.ToString();
    }

    private void RemoveEntry(List<InGameMsgs.Reward> list, string text, string name)
    {
        var entry = list.FirstOrDefault(r => r.message == text);
        if (entry != null) list.Remove(entry);
        else Log.Error("Not find " + text + " in " + name + " " + list.Count);
    }

    // The game id and the other player's id, from the welcome of the current game.
    private static (string gameId, string other) OtherPlayer()
    {
        var welcome = MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame;
        var other = welcome?.dst == Profile.Id ? welcome?.src : welcome?.dst;
        return (welcome?.gameId ?? "", other ?? "");
    }

    // ---- the go-to window -------------------------------------------------------------------

    /// <summary>
    /// Draws the square a go-to gift sends pawn <paramref name="player"/> to: the pawn's square (that
    /// of its tile, or the last numbered one before it) and the next four, up to square 30, without
    /// negative tiles; never the first. -1 (and -1 shown) when fewer than two candidates exist.
    /// </summary>
    public int GetGotoLocationForPlayer(int player, out int visualLoc)
    {
        visualLoc = -1;
        if (tileManager == null || players == null || player < 0 || player >= players.Length || players[player] == null) return -1;
        int square = SquareOfTile(players[player].playerLocation);
        var candidates = new List<int>();
        for (int s = square; s < square + GotoWindow && s <= InGameMsgs.LastSquare; s++)
        {
            int tile = GameTileManager.TileForSquare(s);
            var gameTile = tileManager.GetTileForLocation(tile);
            if (gameTile != null && !IsNegative(gameTile)) candidates.Add(s);
        }
        if (candidates.Count < 2) return -1;
        visualLoc = candidates[GameRandom.Range(1, candidates.Count)];
        return visualLoc + GameTileManager.AddOffset(visualLoc);
    }

    // The square printed on the tile, or on the last numbered tile before it.
    private static int SquareOfTile(int tile)
    {
        var squares = GameTileManager.SquarePositions;
        for (int t = Math.Min(tile, squares.Length - 1); t >= 0; t--)
            if (squares[t] >= 0) return squares[t];
        return 0;
    }

    public int GetGotoLocationForMyPlayer(out int visualLoc)
        => GetGotoLocationForPlayer(AppManager.IsMultiplayer ? mutliplayerSite : turn, out visualLoc);

    public int GetGotoLocationForOtherPlayer(out int visualLoc)
        => GetGotoLocationForPlayer(AppManager.IsMultiplayer ? 1 - mutliplayerSite : Math.Abs(turn - 1), out visualLoc);

    // A tile that sends its pawn somewhere else.
    private bool IsNegative(GameTile tile)
    {
        var info = tile.info;
        if (info == null || !info.HaveIndex) return false;
        return info.GameMsgType is InGameMsgs.GameMsgType.GotoStart or InGameMsgs.GameMsgType.Moveto;
    }
}
