using System.Text;

namespace Kv.Client.Minigames;

/// <summary>The outcome of a shot: walls touched, the first ball the cue ball touched, the balls pocketed.</summary>
public sealed class BallRunningInfoClass
{
    public List<int> colliderWallList = new();
    public int firstColliderBall = -1;
    public List<int> goalBallList = new();

    /// <summary>{"colliderWallList":[..],"firstColliderBall":n,"goalBallList":[..]}: keys in this order, no spaces.</summary>
    public string ToJson()
    {
        var text = new StringBuilder("{\"colliderWallList\":");
        AppendList(text, colliderWallList);
        text.Append(",\"firstColliderBall\":").Append(firstColliderBall.ToString(System.Globalization.CultureInfo.InvariantCulture));
        text.Append(",\"goalBallList\":");
        AppendList(text, goalBallList);
        return text.Append('}').ToString();
    }

    private static void AppendList(StringBuilder text, List<int> values)
    {
        text.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(values[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        text.Append(']');
    }
}
