/*
 * Gives the pointer tests a record to compare against. Each interface method passes its event name
 * and data to Add, which appends to Log and Data together, so entries with the same index belong
 * to the same event. Presses is a new, filtered list, so its indices stop matching Data once a
 * hover event has been logged.
 */
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace Demolition.Engine.Tests.UI;

/// <summary>Logs every pointer event it receives as "name:event".</summary>
internal sealed class RecordingHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Log = new();
    public List<PointerEventData> Data = new();

    /// <summary>The log without hover events.</summary>
    public List<string> Presses => Log.Where(l => !l.EndsWith(":enter") && !l.EndsWith(":exit")).ToList();

    private void Add(string e, PointerEventData d)
    {
        Log.Add($"{Node.Name}:{e}");
        Data.Add(d);
    }

    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    public void OnDrag(PointerEventData d) => Add("drag", d);
    public void OnEndDrag(PointerEventData d) => Add("end", d);
    /// <summary>
    /// Presses filters on the words "enter" and "exit"; change them only together with it.
    /// </summary>
    public void OnPointerEnter(PointerEventData d) => Add("enter", d);
    public void OnPointerExit(PointerEventData d) => Add("exit", d);
}
