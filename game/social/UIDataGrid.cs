using System.Globalization;
using System.Numerics;
using Quarn;

namespace Vorn;

/// <summary>
/// A list of rows cloned from one template row. <see cref="StartGame"/> makes exactly as many rows as asked,
/// reusing the rows it has; where they stand on screen is the business of the layout the grid sits in.
/// </summary>
public class UIDataGrid : Behaviour
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Transform? thisTransform;
    public SceneObject? contentGrid;
    public SceneObject? button;
    public int depth = -1;
    public Arrangement arrangement;
    public int maxPerLine;
    public float cellWidth = 200f, cellHeight = 200f, cellDrag = 200f;
    public List<SceneObject> listButtons = [];

    protected override void Awake() => thisTransform ??= Transform;

    public void StartGame(int count)
    {
        if (maxPerLine == 0) maxPerLine = 1;
        var parent = thisTransform ?? Transform;
        if (count >= 0 && button != null)
        {
            // The template is copied, never shown as a row itself.
            button.SetActive(true);
            button.Transform.SetParent(null, false);
            while (listButtons.Count < count)
            {
                var row = SceneObject.Instantiate(button, Vector3.Zero, Quaternion.Identity);
                row.Name = listButtons.Count.ToString(CultureInfo.InvariantCulture);
                listButtons.Add(row);
                row.Transform.SetParent(parent, false);
                row.Transform.LocalScale = Vector3.One;
                row.Transform.LocalPosition = Vector3.Zero;
            }
            while (listButtons.Count > count)
            {
                var last = listButtons[^1];
                listButtons.RemoveAt(listButtons.Count - 1);
                // Destruction waits for the end of the frame; hidden now, the row leaves the layout at once.
                last.SetActive(false);
                SceneObject.Destroy(last);
            }
        }
        button?.SetActive(false);
    }
}

/// <summary>The widgets of one leaderboard row; the player's own row is painted in <see cref="colorOfMainUser"/>.</summary>
public class UIDataGridItem : Behaviour
{
    public Color colorOfMainUser = new(1f, 0.8f, 0.2f, 1f);
    public Text? textRank, textUserName, textScore;
    public Image? imageAvatar, imagebg;
}

/// <summary>The highest values of the player's own rows shown so far in this run.</summary>
public static class GameLeaderboard
{
    /// <summary>On the score boards (global and friends).</summary>
    public static int score;

    /// <summary>On the kills board.</summary>
    public static int kills;

    static GameLeaderboard() => Engine.OnReset(() => (score, kills) = (0, 0));
}
