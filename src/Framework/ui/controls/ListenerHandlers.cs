using Vantor.Engine;

namespace Vantor;

/// <summary>A click, press, release or drag handler: the listener's own transform and the pointer event.</summary>
public delegate void BaseEventDelegate(Transform trans, PointerEventData eventData);

/// <summary>A long-press handler: the listener's transform and the seconds the press has lasted.</summary>
public delegate void LongPressHandler(Transform trans, float time);

/// <summary>The direction of a drag, as whole screen units on each axis.</summary>
public delegate void DragDirectionHandler(int x, int y);
