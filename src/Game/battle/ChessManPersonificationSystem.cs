using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Battle;

/// <summary>
/// Token moods: a short bubble over a token that captures, is captured or arrives, and the faces on
/// the plates of computer seats. Changes no game state.
/// </summary>
public class ChessManPersonificationSystem : IBattleSystem
{
    /// <summary>How long a bubble stays.</summary>
    public const float BubbleSeconds = 1.5f;

    /// <summary>How far above the token a bubble floats.</summary>
    public const float BubbleRise = 50f;

    private IBattleDataInterface? _battleSystem;

    public virtual EnumSystem Name => EnumSystem.ChessManPersonificationSystem;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system)
    {
        if (system is IBattleDataInterface data)
        {
            _battleSystem = data;
        }
    }

    public void Init()
    {
        var events = GameEventCenter.GetInstance();
        events.AddListener<string>(GameEventType.E_CHESSMAN_BEKICKED, OnBeKickedChessman);
        events.AddListener<string>(GameEventType.E_CHESSMAN_KICK, OnKickChessman);
        events.AddListener<string>(GameEventType.E_CHESSMAN_FINISH, OnFinishChessman);
        events.AddListener<string>(GameEventType.E_GET_SIX_DICE_NUMBER_EMOJI, OnSeeSix);
        events.AddListener<string>(GameEventType.E_WAIT_TOO_LONG_EMOJI, OnWaitTooLong);
    }

    public void Clean()
    {
        var events = GameEventCenter.GetInstance();
        events.RemoveListener<string>(GameEventType.E_CHESSMAN_BEKICKED, OnBeKickedChessman);
        events.RemoveListener<string>(GameEventType.E_CHESSMAN_KICK, OnKickChessman);
        events.RemoveListener<string>(GameEventType.E_CHESSMAN_FINISH, OnFinishChessman);
        events.RemoveListener<string>(GameEventType.E_GET_SIX_DICE_NUMBER_EMOJI, OnSeeSix);
        events.RemoveListener<string>(GameEventType.E_WAIT_TOO_LONG_EMOJI, OnWaitTooLong);
    }

    public void OnKickChessman(string tokenId) => TokenMood(tokenId, EnumPersonaification.person_Kick);

    public void OnBeKickedChessman(string tokenId) => TokenMood(tokenId, EnumPersonaification.person_BeKicked);

    public void OnFinishChessman(string tokenId) => TokenMood(tokenId, EnumPersonaification.person_Finished);

    public void OnSeeSix(string playerId) =>
        SetPersonaificationForComputerRoleHeadWithPlayerId(playerId, EnumPersonaification.person_SeeSix);

    public void OnWaitTooLong(string playerId) =>
        SetPersonaificationForComputerRoleHeadWithPlayerId(playerId, EnumPersonaification.person_Waiting);

    /// <summary>A bubble of the mood over a token's local position on the battle canvas, removed after <see cref="BubbleSeconds"/>.</summary>
    public void SetPersonaification(Vector2 position, EnumPersonaification mood)
    {
        var canvas = TransformManager.GetInstance().GetTransform("GameCanvas");
        var prefab = AssetCacheManager.GetInstance().GetPrefab(mood.ToString());
        if (canvas == null || prefab == null)
        {
            return;
        }

        var bubble = prefab.Instantiate(canvas);
        bubble.LocalScale = Vector2.One;
        bubble.LocalPosition = position + new Vector2(0, BubbleRise);
        _ = bubble.RunTask(async ct =>
        {
            await Wait.Seconds(BubbleSeconds, ct);
            bubble.Destroy();
        });
    }

    /// <summary>The face of the token's own seat, when that seat is a computer.</summary>
    public void SetPersonaificationForComputerRoleHead(string tokenId, EnumPersonaification mood)
    {
        var seat = SeatOfToken(tokenId);
        if (seat >= 0 && Slot(seat) is { AI: 1 } && Plate(seat) is { } plate)
        {
            plate.PlayFaceAnimation(mood);
        }
    }

    /// <summary>
    /// The faces of the other seats, in slot order, up to the first one that is not a computer (or has
    /// no plate): with the only person in slot 0 the computers react to that person alone.
    /// </summary>
    public void SetPersonaificationForComputerRoleHeadWithPlayerId(string playerId, EnumPersonaification mood)
    {
        if (_battleSystem is not IPlayerDataController players)
        {
            return;
        }

        foreach (var slot in players.SelectPlayerList)
        {
            if (slot is not { IsOccupied: true } || IdOf(slot.Id) == playerId)
            {
                continue;
            }

            if (slot.AI != 1 || Plate(slot.Id) is not { } plate)
            {
                break;
            }

            plate.PlayFaceAnimation(mood);
        }
    }

    private static string IdOf(int slot) => slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The seat id in a token id "chessman{seat}_{index}"; −1 when there is none.</summary>
    private static int SeatOfToken(string tokenId)
    {
        var head = tokenId.Split('_')[0];
        var digits = new string([.. head.Where(char.IsAsciiDigit)]);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var seat) ? seat : -1;
    }

    private static PlayerInfoView? Plate(int seat) =>
        TransformManager.GetInstance().GetTransform(BattleNodes.PlateName(IdOf(seat)))?.GetComponent<PlayerInfoView>();

    private void TokenMood(string tokenId, EnumPersonaification mood)
    {
        if (TransformManager.GetInstance().GetTransform(tokenId) is not { } token)
        {
            return;
        }

        SetPersonaification(token.LocalPosition, mood);
        SetPersonaificationForComputerRoleHead(tokenId, mood);
    }

    private SelectPlayerData? Slot(int seat) =>
        (_battleSystem as IPlayerDataController)?.SelectPlayerList.Find(s => s != null && s.Id == seat);
}
