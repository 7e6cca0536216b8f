using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>A scroll view whose content bounds count the switched-off items of a large list, so the
/// scrollable extent, the scroll bars and the spring keep the whole list's length.</summary>
public class UIScrollViewForLargeList : UIScrollView
{
    public override Bounds ContentBounds
    {
        get
        {
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                mTrans = Transform;
                mBounds = ToolkitHelpers.CalculateRelativeWidgetBounds(mTrans, mTrans, considerInactive: true);
            }
            return mBounds;
        }
    }
}
