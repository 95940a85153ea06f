using Quarn;

namespace Game;

/// <summary>Keeps a loading label moving ("LOADING.", "LOADING..", ...), so a wait never looks like a hang.</summary>
public class LoadingDots : Behaviour
{
    public Text? text;
    public string word = "LOADING";

    [NonSerialized] int shownDots = -1;

    protected override void Update()
    {
        if (text == null) return;
        int dots = (int)(Time.UnscaledTime * 3f) % 4;
        if (dots == shownDots) return;
        shownDots = dots;
        text.Value = word + new string('.', dots);
    }
}
