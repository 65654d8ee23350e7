using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelBasic.Common;

/// <summary>
/// A slot of an inventory-like grid. Its node must be a pointer target (a UI graphic): dragging from the slot moves
/// its item over the slot's plane under the pointer (the ray from the camera that pressed, or the main camera for
/// an overlay canvas), and the end of the drag tells the item the slot under the pointer. Two slots are equal
/// (<c>==</c>) when they have the same container and number; <see cref="Equals(object?)"/> stays identity.
/// </summary>
public class GoodsGrid : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    [RunTimeState] private IGoosForGrid? _goods;
    public bool _drag = true;
    public int _id;
    public int _bagtype;
    public NormalType _normalType;
    /// <summary>Offset of the slot's centre from the node, along the node's right, up and forward.</summary>
    public Vector3 _centerOffest;
    [RunTimeState] private Vector3 __normal;

    public IGoosForGrid? Goods
    {
        get => _goods;
        set
        {
            if (ReferenceEquals(_goods, value)) return;
            _goods = value;
            if (value == null) return;
            value.SetPositionByGrid(GetPos());
            value.SetGoodsGrid(this);
        }
    }

    public bool Drag { get => _drag; set => _drag = value; }
    public int Id { get => _id; set => _id = value; }
    public int BagType { get => _bagtype; set => _bagtype = value; }

    public Vector3 CenterOffset => Transform.Right * _centerOffest.X + Transform.Up * _centerOffest.Y + Transform.Forward * _centerOffest.Z;

    public Vector3 GetPos() => Transform.Position + CenterOffset;

    public Vector3 _Normal
    {
        get
        {
            switch (_normalType)
            {
                case NormalType.Formard: __normal = Transform.Forward; break;
                case NormalType.Up: __normal = Transform.Up; break;
                case NormalType.Right: __normal = Transform.Right; break;
            }
            return __normal;
        }
    }

    /// <summary>Where the pointer's ray meets the slot's plane.</summary>
    public Vector3 GetTargrtPos(PointerEventData d)
    {
        var cam = d.pressEventCamera ?? World.MainCamera();
        if (cam == null) return GetPos();
        var ray = cam.ScreenPointToRay(d.position);
        return CommonTool.PointOfLineAndPlane(ray.Origin, ray.Direction, _Normal, GetPos());
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!_drag || _goods == null) return;
        _goods.OnBeginDrag(this);
        MoveGoods(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_drag || _goods == null) return;
        MoveGoods(eventData);
    }

    // A ray along the slot's plane meets it nowhere: the item then stays where it is.
    private void MoveGoods(PointerEventData eventData)
    {
        var p = GetTargrtPos(eventData);
        if (!float.IsNaN(p.X)) _goods!.SetPositionByGrid(p);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_drag || _goods == null) return;
        var under = eventData.pointerCurrentRaycast?.gameObject.GetComponent<GoodsGrid>();
        _goods.OnEndDrag(this, under);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        _goods?.OnGridClick(eventData.dragging && _drag);
    }

    public static bool operator ==(GoodsGrid? a, GoodsGrid? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a._bagtype == b._bagtype && a._id == b._id;
    }

    public static bool operator !=(GoodsGrid? a, GoodsGrid? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
