using System.Numerics;
using Quarn;

/// <summary>Pools of floating texts: damage numbers, notices and the kill feed of both teams.</summary>
public partial class TextFlyManager : SingletonMono<TextFlyManager>
{
    public enum COLOR { WHITE = 0, RED = 1 }

    public void CreateText(Vector3 wpos, string value, COLOR index, Transform? target, bool special) { }
    public void CreateTextTeam1(string value) { }
    public void CreateTextTeam2(string value) { }
}
