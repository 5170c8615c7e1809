using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;
using Isledig.Game.Foundation;
using Isledig.Game.Environments.Data;
using Isledig.Game.Pixels;

namespace Isledig.Game.Environments;

/// <summary>A counter above a delivery point: one row per record, grown while a bot hands over.</summary>
public interface IEnvironmentVisualize
{
    void Init(EnvironmentLimitData[] records);
    void UpdateData(EnvironmentLimitData record, int count);
    void RemoveCurrentAll();
    void ShowData(EnvironmentLimitData record);
    void HideData(EnvironmentLimitData record);
    void HideService();
    void AnimateVisualize(bool isShow);
}

/// <summary>Grows a counter while a bot hands over and shrinks it back afterwards.</summary>
[Serializable]
public sealed class ScaleFactor
{
    public Transform _scaleRect = null!;
    public Vector3 _maxScale = new(1.25f);
    public Vector3 _minScale = Vector3.One;
    public float _duration = 0.25f;

    public void AnimateInit() => _scaleRect.PlayPunchScale(new Vector3(0.3f), _duration, 5, 1);

    public void AnimateVisualize(bool isShow)
    {
        // Killed where it stands, so a reversal starts from the current scale; known by this
        // factor, so the counter's other tweens play on.
        _scaleRect.GameObject.World?.Tweens.KillById(this);
        _scaleRect.PlayScale(isShow ? _maxScale : _minScale, _duration, id: this);
    }
}

/// <summary>One counter row: the kind's icon and "received/needed".</summary>
public sealed class VisualizeElement : Component
{
    public UiLabel _dataText = null!;
    public UiImage _imageSrc = null!;

    public UiLabel TextParameters => _dataText;

    public void Init(string data, PixelSprite source)
    {
        _dataText.Text = data;
        _imageSrc.IconName = source.SpriteRef;
        _imageSrc.Color = source.PixelColor;
    }

    public void UpdateTextData(string data) => _dataText.Text = data;
}

/// <summary>The counter service on a world-space canvas.</summary>
public class EnvironmentVisualizeService : Component, IEnvironmentVisualize
{
    public Transform parent = null!;
    public VisualizeElement _visualizeTemplate = null!;
    public ScaleFactor _scaleFactor = new();
    public Color _dataColor = new(0, 0, 0, 1);
    /// <summary>Punch of a row whose count changes, so a delivery reads at a glance.</summary>
    public PunchFactor _rowPunch = new() { PunchForce = new Vector3(0.25f), Duration = 0.2f, PunchCount = 4 };

    private readonly Dictionary<EnvironmentLimitData, VisualizeElement> _elements = new(ReferenceEqualityComparer.Instance);
    /// <summary>Every row made so far, in the order they stand under the parent; those past the
    /// current records wait switched off for the next level's, so an upgrade does not remake them.</summary>
    private readonly List<VisualizeElement> _rows = new();

    /// <summary>The rows by the record they were made from; for tests and the summary.</summary>
    public IReadOnlyDictionary<EnvironmentLimitData, VisualizeElement> Elements => _elements;

    public void Init(EnvironmentLimitData[] records)
    {
        RemoveCurrentAll();
        // A row destroyed by someone else is made again.
        _rows.RemoveAll(static r => r.GameObject.IsDestroyed);
        for (var i = 0; i < records.Length; i++)
        {
            var record = records[i];
            var row = TakeRow(i);
            row.TextParameters.Color = _dataColor;
            // Every count it will show is made now, while the counter is set up, not as pixels arrive.
            NumberText.KeepFractionsOf(record.MaxLimit);
            row.Init(NumberText.Fraction(0, record.MaxLimit), record.Identificator.PixelSprite);
            _elements.Add(record, row);
        }
    }

    public void UpdateData(EnvironmentLimitData record, int count)
    {
        if (_elements.Count == 0) return;
        if (!_elements.TryGetValue(record, out var row)) throw new ArgumentException("Cant find this data type in dict");
        row.UpdateTextData(NumberText.Fraction(count, record.MaxLimit));
        if (row.GameObject.ActiveInHierarchy)
        {
            row.Transform.DoKill();
            row.Transform.LocalScale = Vector3.One;
            _rowPunch.DoPunch(row.Transform);
        }
    }

    /// <summary>The <paramref name="index"/>th row, switched on and as the template made it; one more is made when there are none left.</summary>
    private VisualizeElement TakeRow(int index)
    {
        if (index == _rows.Count)
        {
            var copy = World.Instantiate(_visualizeTemplate.GameObject, parent);
            copy.SetActive(true);
            var made = copy.GetComponent<VisualizeElement>()!;
            _rows.Add(made);
            return made;
        }
        var row = _rows[index];
        // Its last punch stops where a new row would start.
        row.Transform.DoKill();
        row.Transform.LocalScale = _visualizeTemplate.Transform.LocalScale;
        row.GameObject.SetActive(true);
        return row;
    }

    public void RemoveCurrentAll()
    {
        if (_elements.Count == 0) return;
        // The pairs, not the values' view, which the dictionary would make at a counter's first upgrade.
        foreach (var (_, row) in _elements)
            if (!row.GameObject.IsDestroyed) row.GameObject.SetActive(false);
        _elements.Clear();
    }

    public void ShowData(EnvironmentLimitData record) => throw new NotImplementedException();

    public void HideData(EnvironmentLimitData record)
    {
        if (_elements.TryGetValue(record, out var row) && row.Enabled) row.GameObject.SetActive(false);
    }

    public void HideService()
    {
        RemoveCurrentAll();
        GameObject.SetActive(false);
    }

    public void AnimateVisualize(bool isShow)
    {
        // While a bot hands over here, this counter is the one to read: its neighbours make way.
        if (GetComponent<WorldLabel>() is { } label) label.Active = isShow;
        _scaleFactor.AnimateVisualize(isShow);
    }

    public void AnimateInit() => _scaleFactor.AnimateInit();
}

/// <summary>The upgrade point's counter: rows for every listed kind and the level number.</summary>
public sealed class EnvironmentListVisualizeService : EnvironmentVisualizeService
{
    public UiLabel _levelInfo = null!;

    private readonly Dictionary<int, string> _levelTexts = new();

    public void Init(EnvironmentParametersData levelData)
    {
        _levelInfo.Text = LevelText(levelData.EnvironmentLevel);
        Init(levelData.UpdateData);
    }

    /// <summary>
    /// Makes the texts this counter and its factory's stock counter will show at <paramref name="from"/>
    /// and every level after it, so that an upgrade, when it comes, makes none.
    /// </summary>
    public void Prepare(EnvironmentParametersData? from)
    {
        for (var level = from; level is not null; level = level.NextLevelData)
        {
            LevelText(level.EnvironmentLevel);
            foreach (var record in level.UpdateData) NumberText.KeepFractionsOf(record.MaxLimit);
            if (level._consumingMainData is { } stock) NumberText.KeepFractionsOf(stock.MaxLimit);
        }
    }

    private string LevelText(int level)
    {
        if (!_levelTexts.TryGetValue(level, out var text)) _levelTexts[level] = text = string.Format("level {0}", level);
        return text;
    }
}
