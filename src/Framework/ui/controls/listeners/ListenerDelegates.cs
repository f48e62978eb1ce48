using Vantor.Engine;

namespace Vantor;

/// <summary>A click, press, release or drag handler: the listener's own transform and the pointer event (none for a ray-cast click).</summary>
public delegate void BaseEventDelegate(Transform trans, PointerEventData? eventData);

/// <summary>A long-press handler: the listener's own transform and a time in seconds of scaled game time.</summary>
public delegate void LongPressHandler(Transform trans, float time);

/// <summary>The direction of a finished drag: x 1 rightwards else -1; y -1 upwards else 1.</summary>
public delegate void DragDirectionHandler(int x, int y);

/// <summary>A swipe: the listener's own transform and whether the swipe went left.</summary>
public delegate void ScrollHandler(Transform tran, bool isLeft);
