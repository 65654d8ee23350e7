using System.Numerics;

namespace KestrelBasic.Common;

/// <summary>An item that can sit in a <see cref="GoodsGrid"/> slot and be dragged between slots.</summary>
public interface IGoosForGrid
{
    /// <summary>Moves the item to a world position.</summary>
    void SetPositionByGrid(Vector3 pos);
    void SetGoodsGrid(GoodsGrid gg);
    void OnGridClick(bool draging);
    void OnBeginDrag(GoodsGrid grid);
    /// <summary>The drag ended: the slot it came from and the slot under the pointer at release, or none. The item decides where it goes.</summary>
    void OnEndDrag(GoodsGrid self, GoodsGrid? target);
}
