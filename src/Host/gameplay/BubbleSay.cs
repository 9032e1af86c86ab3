using Engine;

namespace Host.Gameplay;

/// <summary>
/// Now and then has the unit say one of its lines: every <see cref="Freq"/> seconds, with probability
/// <see cref="Probability"/>, the scripts get "BubbleSay" with the object's transform, a line and how long to
/// show it; when the component is disabled (not at quit) they get "RecycleBubbleSay".
/// </summary>
[Scripting.LuaVisible]
public class BubbleSay : Behaviour
{
    public float Freq = 1.0f;
    public float Duration = 1.0f;
    public float Probability = 1.0f;
    public List<string> kSay = new();
    public float NextTime;
    public bool m_AppQuit;

    protected override void OnEnable()
    {
        NextTime = 0;
        Check();
    }

    protected override void OnFrame()
    {
        if (GameTime.Now >= NextTime) Check();
    }

    protected override void OnDisable()
    {
        if (!m_AppQuit) GameplayMessages.Send("RecycleBubbleSay", Transform);
    }

    protected override void OnQuit() => m_AppQuit = true;

    private void Check()
    {
        NextTime = GameTime.Now + Freq;
        if (Random.Shared.NextSingle() > Probability || kSay.Count == 0) return;
        GameplayMessages.Send("BubbleSay", Transform, kSay[Random.Shared.Next(kSay.Count)], Duration);
    }
}
