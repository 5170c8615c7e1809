using Isledig.Engine.Audio;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Foundation;

namespace Isledig.Game.UI;

/// <summary>
/// Sounds for events that are not any one object's: every button click, and money changing hands
/// (a purchase, a payment).
/// </summary>
public sealed class FeedbackSounds
{
    private readonly PlayerData _playerData;
    private readonly ISoundPlayer _sounds;
    private int _money;

    public FeedbackSounds(World world, PlayerData playerData, ISoundPlayer sounds)
    {
        _playerData = playerData;
        _sounds = sounds;
        _money = playerData.CurrentMoney;
        playerData.OnMoneyChanged += OnMoneyChanged;
        UiSystem.Of(world).ButtonClicked += _ => _sounds.Play(SoundCue.Button);
    }

    private void OnMoneyChanged()
    {
        var before = _money;
        _money = _playerData.CurrentMoney;
        // Money falling to nothing is the island's end emptying the purse, not a payment (a purchase
        // of exactly everything is the one payment this leaves silent; its button still clicks).
        if (_money == before || _money == 0 || _playerData.IsQuietChange) return;
        _sounds.Play(SoundCue.CoinPaid);
    }
}
