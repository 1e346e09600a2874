using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Effects;

/// <summary>Cycles a label through its texts, one every <see cref="updateInterval"/> seconds; the first advance is on the first frame.</summary>
public sealed class LabelTextAnimator : Component, IUpdatable
{
    public float updateInterval = 0.5f;
    public List<string> stringList = [];
    public int currentIndex;
    public float currentIntervalValue;

    private Label? label;

    protected override void Awake()
    {
        label = GetComponent<Label>();
        UpdateText();
    }

    /// <summary>Appends a text to the cycle.</summary>
    public void AddToStringList(string text) => stringList.Add(text);

    /// <summary>Shows the current text.</summary>
    public void UpdateText()
    {
        if (label is not null && currentIndex >= 0 && currentIndex < stringList.Count)
            label.Text = stringList[currentIndex];
    }

    /// <summary>Moves to the next text, back to the first after the last.</summary>
    public void IncrementIndex() => currentIndex = stringList.Count == 0 ? 0 : (currentIndex + 1) % stringList.Count;

    public void Update()
    {
        if (currentIntervalValue > 0)
        {
            currentIntervalValue -= Host?.Clock.DeltaTime ?? 0f;
            return;
        }
        IncrementIndex();
        UpdateText();
        currentIntervalValue = updateInterval;
    }
}
