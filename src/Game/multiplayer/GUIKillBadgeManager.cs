using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The kill feed: lines stacked downwards in the order pushed, one template height apart, each
/// gone after <see cref="LifeTime"/> seconds.
/// </summary>
public class GUIKillBadgeManager : Component
{
    /// <summary>Line template.</summary>
    public GUIKillBadge? killBadge;
    public float LifeTime = 5f;
    public List<GUIKillBadge> badgeList = new();

    protected override void Start()
    {
        badgeList = new List<GUIKillBadge>();
    }

    /// <summary>"killer type victim", the kill type in orange.</summary>
    public void PushKillText(string killer, string victim, string killtype)
        => PushText(killer + " <color='#FF9900'>" + killtype + "</color> " + victim);

    public void PushText(string text)
    {
        if (killBadge == null) return;
        var copy = Instantiate(killBadge.GameObject, Transform, false);
        copy.SetActive(true);
        var badge = copy.GetComponent<GUIKillBadge>();
        if (badge == null) return;
        if (badge.KillText != null) badge.KillText.Value = text;
        badge.timeTemp = Time.GameTime;
        badgeList.Add(badge);
    }

    /// <summary>A sample line.</summary>
    public void testText() => PushKillText("Sun", "Palm", "Sniper");

    protected override void Update()
    {
        if (killBadge == null) return;
        var template = killBadge.GetComponent<RectTransform>();
        float w = template != null ? ListLayout.WidthOf(template) : 0f;
        float h = template != null ? ListLayout.HeightOf(template) : 0f;
        for (int i = 0; i < badgeList.Count; i++)
        {
            var badge = badgeList[i];
            if (badge == null)
            {
                // Taken away by something else: it keeps no place in the stack.
                badgeList.RemoveAt(i--);
                continue;
            }
            var rect = badge.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = new Vector2(-w / 2f, -(h * i + h / 2f));
            badge.Transform.LocalScale = killBadge.Transform.LocalScale;
            if (Time.GameTime > badge.timeTemp + LifeTime)
            {
                Destroy(badge.GameObject);
                badgeList.RemoveAt(i);
                i--;
            }
        }
    }
}
