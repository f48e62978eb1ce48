---@meta
-- The script API for Lua language servers, generated with docs/script-api.md (see there); do not edit.

---@class Vector2
---@field x number
---@field y number
Vector2 = {}

---@class Vector3
---@field x number
---@field y number
---@field z number
Vector3 = {}

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
Vector4 = {}

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
Quaternion = {}

---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
Color = {}

---@class Rect
---@field x number
---@field y number
---@field width number
---@field height number
Rect = {}

System = {}
System.Collections = {}
System.Collections.Generic = {}
Vantor = {}
Vantor.Engine = {}
Vantor.Engine.UI = {}
Vantor.Engine.EventSystems = {}
Vantor.Engine.AI = {}
Vantor.Engine.Events = {}
Vexel = {}
Vexel.Tween = {}
Vantor.Skeleton = {}
Framework = {}
Framework.Network = {}
UITween = {}
HandlerDef = {}

--- Script-facing helpers of the framework: static members the scripts call through the binding layer; an instance carries nothing. Every failure inside a member reaches the calling script as a Lua error with its message (the binding layer's glue raises it). Main thread only.
---@class LuaHelper
---@field SystemCopyBuffer string The clipboard's text.
---@field VertexIDEnabled boolean The vertex-id colour channel's switch (off at start).
LuaHelper = {}

--- Registers the scripts' function of a framework-to-script event; the first registration of an id wins.
---@param id LuaEventDefine
---@param func function
function LuaHelper.RegisterFunc(id, func) end

--- Stores the scripts' per-frame update function (frame delta, unscaled delta), replacing the earlier one.
---@param func function
function LuaHelper.RegisterLuaUpdate(func) end

--- Stores the scripts' late-update function, replacing the earlier one.
---@param func function
function LuaHelper.RegisterLuaLateUpdate(func) end

--- Marks bundles (paths or bundle names) as persistent: they are never unloaded; earlier marks stay.
---@param abList string[]
function LuaHelper.SetPersistentABList(abList) end

--- Preloads a list of bundles; answers at once when bundle mode is off.
---@param abList string[]
---@param autoLoad boolean
---@param onLoaded fun()
function LuaHelper.PreloadABList(abList, autoLoad, onLoaded) end

--- Loads a scene out of its bundle, replacing the open scenes; the callback receives a boolean, or nothing on failure.
---@param name string
---@param scenePath string
---@param callback fun(data: any)
function LuaHelper.LoadScene(name, scenePath, callback) end

--- Loads a scene out of its bundle beside the open scenes; the callback receives a boolean, or nothing on failure.
---@param name string
---@param scenePath string
---@param callback fun(data: any)
function LuaHelper.LoadAdditiveScene(name, scenePath, callback) end

--- Loads an object template by bundle path and asset name; the callback receives the template, or nothing on any failure (async: over frames, else at once).
---@param strPath string
---@param name string
---@param callback fun(data: any)
---@param async boolean
function LuaHelper.LoadPrefab(strPath, name, callback, async) end

--- Loads a data asset by bundle path and asset name; the callback receives it, or nothing on any failure.
---@param strPath string
---@param name string
---@param callback fun(data: any)
---@param async boolean
function LuaHelper.LoadScriptableObject(strPath, name, callback, async) end

--- Releases the script's reference on a bundle (bundle mode only).
---@param path string
function LuaHelper.UnloadAB(path) end

--- Releases a scene's bundle (at once, or at the next unload sweep).
---@param sceneName string
---@param immediate boolean
function LuaHelper.UnloadSceneAB(sceneName, immediate) end

--- Unloads an open scene by name; its bundle stays cached.
---@param sceneName string
function LuaHelper.UnloadLevelScene(sceneName) end

--- Adds navigation-mesh data where it stands; returns its instance for removal.
---@param data Vantor.Engine.AI.NavMeshData
---@return Vantor.Engine.AI.NavMeshDataInstance
---@overload fun(data: Vantor.Engine.AI.NavMeshData, transform: Vantor.Engine.Transform): Vantor.Engine.AI.NavMeshDataInstance
function LuaHelper.AddNavMeshData(data) end

--- Removes added navigation-mesh data.
---@param instance Vantor.Engine.AI.NavMeshDataInstance
function LuaHelper.RemoveNavMeshData(instance) end

--- Sends the agent towards (x, y, z); false when no path is found.
---@param agent Vantor.Engine.AI.NavMeshAgent
---@param x number
---@param y number
---@param z number
---@return boolean
function LuaHelper.SetNavMeshAgentDestination(agent, x, y, z) end

--- True when the agent's path has fewer than two corners.
---@param agent Vantor.Engine.AI.NavMeshAgent
---@return boolean
function LuaHelper.IsAgentArriveDestination(agent) end

--- A random ground point of the navigation mesh more than 0.5 from the agent (20 tries), else (0, 0).
---@param agent Vantor.Engine.AI.NavMeshAgent
---@return number
---@return number
function LuaHelper.GetRandomLocation(agent) end

--- A sampler over the rectangle of the transform's mesh bounds, scaled by its local scale and the factors.
---@param transform Vantor.Engine.Transform
---@param scaleX number
---@param scaleZ number
---@return Vantor.Engine.UI.RandomPointInRect
function LuaHelper.GetRandomPointInRect(transform, scaleX, scaleZ) end

--- The next draw of the shared generator, in [0, 1).
---@return number
function LuaHelper.GetRandomFloatValue() end

--- Pauses or resumes the adaptive-quality module.
---@param pause boolean
function LuaHelper.SetQualityModulePause(pause) end

--- True while the quality level is above 0.
---@return boolean
function LuaHelper.CanShowAniEff() end

--- True when the internet is reached through a local-area network.
---@return boolean
function LuaHelper.IsWifi() end

--- Background download of the remote bundles on or off; only in builds with remote bundles.
---@param flag boolean
function LuaHelper.AutoDownloadRemoteRes(flag) end

--- True while the background download of the remote bundles is on.
---@return boolean
function LuaHelper.IsAutoDownloadRemoteRes() end

--- True once every remote bundle has been downloaded.
---@return boolean
function LuaHelper.IsRemoteResDownloadComplete() end

--- The bytes of all remote bundles to download.
---@return integer
function LuaHelper.GetRemoteResTotalSize() end

--- The bytes of remote bundles downloaded so far.
---@return integer
function LuaHelper.GetRemoteResDownloadedSize() end

--- Logs the remote-bundle queues: downloading, queued ahead, waiting and failed.
function LuaHelper.DebugDownloadList() end

--- Forgets the callback of a request; its result is dropped.
---@param callID integer
function LuaHelper.WebRequestCancel(callID) end

--- A GET for text; returns the call id.
---@param url string
---@param callback fun(code: ErrorCode, msg: string, text: string)
---@param timeout integer
---@return integer
function LuaHelper.DownloadText(url, callback, timeout) end

--- A signed POST to the server-list service with a time-out of 10 seconds; returns the call id.
---@param cmd integer
---@param url string
---@param strDataJson string
---@param callback fun(code: ErrorCode, msg: string, text: string)
---@return integer
function LuaHelper.RequestServerListUnit(cmd, url, strDataJson, callback) end

--- A POST of a JSON body; returns the call id.
---@param url string
---@param body string
---@param callback fun(code: ErrorCode, msg: string, text: string)
---@param timeout integer
---@return integer
function LuaHelper.StartWebPost(url, body, callback, timeout) end

--- Requests the maintenance notice (type 1) of the zone, server and channel in the game's language; returns the call id.
---@param zone integer
---@param server integer
---@param channel string
---@param callback fun(code: ErrorCode, msg: string, text: string)
---@return integer
function LuaHelper.DownloadMaintanceGameNotice(zone, server, channel, callback) end

--- Requests the outer notice (type 2, shown before login) of the zone, server and channel in the game's language; returns the call id.
---@param zone integer
---@param server integer
---@param channel string
---@param callback fun(code: ErrorCode, msg: string, text: string)
---@return integer
function LuaHelper.DownloadOuterGameNotice(zone, server, channel, callback) end

--- Requests the in-game notice (type 3) of the zone, server and channel in the game's language; returns the call id.
---@param zone integer
---@param server integer
---@param channel string
---@param callback fun(code: ErrorCode, msg: string, text: string)
---@return integer
function LuaHelper.DownloadInnerGameNotice(zone, server, channel, callback) end

--- The questionnaire list of the build's pay channel (the channel argument is not used); a user id is required.
---@param kid integer
---@param channel string
---@param uid string
---@param callback fun(code: ErrorCode, msg: string, text: string)
---@return integer
function LuaHelper.DownloadQuestionnaire(kid, channel, uid, callback) end

--- The chat report, with the script's fields mapped onto the service's.
---@param userId string
---@param bundleId string
---@param targetUID string
---@param targetPID string
---@param myUID string
---@param targetKid string
---@param channelType integer
---@param reportType integer
---@param chatId string
---@param chatStr string
---@param otherStr string
---@param messageTime integer
---@param callback fun(code: ErrorCode, msg: string, text: string)
function LuaHelper.ChatReport(userId, bundleId, targetUID, targetPID, myUID, targetKid, channelType, reportType, chatId, chatStr, otherStr, messageTime, callback) end

--- Turns the two-finger pinch gesture on or off.
---@param enable boolean
function LuaHelper.EnableGesturePinch(enable) end

--- Picks with this camera too, as a world camera.
---@param camera Vantor.Engine.Camera
function LuaHelper.AddGestureCamera(camera) end

--- Stops picking with a camera added by AddGestureCamera.
---@param camera Vantor.Engine.Camera
function LuaHelper.RemoveGestureCamera(camera) end

--- Lets gestures pick 2D colliders too (or not).
---@param enable boolean
function LuaHelper.SetEnable2DCollider(enable) end

--- True when exactly one touch is on the screen and it has just begun.
---@return boolean
function LuaHelper.GetTouchDown() end

--- True when exactly one touch is on the screen and it has just ended.
---@return boolean
function LuaHelper.GetTouchUp() end

--- Frames since the process started.
---@return integer
function LuaHelper.GetFrameCount() end

--- Destroys the object at the end of the frame.
---@param obj Vantor.Engine.EngineObject
function LuaHelper.Destroy(obj) end

--- Destroys every child, from the last down to the first.
---@param transform Vantor.Engine.Transform
function LuaHelper.DestroyChild(transform) end

--- Destroys the object's first component of the type (at once when immediate); none → nothing.
---@param obj Vantor.Engine.SceneObject
---@param type System.Type
---@param immediate boolean
function LuaHelper.DestroyComponent(obj, type, immediate) end

--- Moves every child, first to last, to the transform's own parent (or the root), keeping world placement.
---@param transform Vantor.Engine.Transform
function LuaHelper.DetachChildToParent(transform) end

--- True when the object is missing or an engine object already destroyed.
---@param obj any
---@return boolean
function LuaHelper.IsNull(obj) end

--- True when the component's transform is a rectangle transform.
---@param component Vantor.Engine.Component
---@return boolean
function LuaHelper.IsRectObject(component) end

--- An empty object under parent (keeping world placement) with a rectangle transform stretched over the parent.
---@param parent Vantor.Engine.Transform
---@param name string
---@return Vantor.Engine.SceneObject
function LuaHelper.NewUIGO(parent, name) end

--- An empty object of that name, re-parented under parent (keeping world placement) when given.
---@param parent Vantor.Engine.Transform
---@param name string
---@return Vantor.Engine.SceneObject
function LuaHelper.NewGo(parent, name) end

--- Stretches a rectangle transform over its parent; anything else is logged as an error.
---@param component Vantor.Engine.Component
function LuaHelper.ResetUIRoot(component) end

--- An instance of an interface template under the parent (or at the root), as Instantiate makes it.
---@param template any
---@param parent Vantor.Engine.Component
---@return Vantor.Engine.SceneObject
function LuaHelper.InstantiateUIGO(template, parent) end

--- A copy of the template under the component's transform (no parent without one), named exactly as the template.
---@param template any
---@param parent Vantor.Engine.Component
---@return Vantor.Engine.SceneObject
function LuaHelper.Instantiate(template, parent) end

--- Gives an object a canvas of its own: a canvas (with a graphic raycaster, the one there or a new one), the texture-coordinate channels 1 and 2 added to its shader channels, and the override-sorting switch as asked. An object that already has a canvas is left as it is.
---@param obj Vantor.Engine.SceneObject
---@param overrideSorting boolean
function LuaHelper.MakeUICanvas(obj, overrideSorting) end

--- Sets the sorting order of the object's canvas, when it has one.
---@param obj Vantor.Engine.SceneObject
---@param order integer
function LuaHelper.SetUICanvasSortingLayer(obj, order) end

--- The object's first component of the type, added when missing; an error is logged and answers nothing.
---@param obj Vantor.Engine.SceneObject
---@param type System.Type
---@return Vantor.Engine.Component
function LuaHelper.GetComponentEX(obj, type) end

--- The object's first component of the type, or nothing; an error is logged and answers nothing.
---@param obj Vantor.Engine.SceneObject
---@param type System.Type
---@return Vantor.Engine.Component
function LuaHelper.GetComponent(obj, type) end

--- The component of the type on the descendant at the slash-separated path; a missing descendant is an error.
---@param component Vantor.Engine.Component
---@param path string
---@param type System.Type
---@return Vantor.Engine.Component
function LuaHelper.FindComponentInChild(component, path, type) end

--- The first component of the type on the object or any descendant, inactive ones included.
---@param component Vantor.Engine.Component
---@param type System.Type
---@return Vantor.Engine.Component
function LuaHelper.GetComponentInChild(component, type) end

--- The child transform at an index; an index out of range is an error.
---@param component Vantor.Engine.Component
---@param index integer
---@return Vantor.Engine.Transform
function LuaHelper.GetChild(component, index) end

--- Shows or hides the object through its canvas group (added when missing); the object stays active.
---@param obj Vantor.Engine.SceneObject
---@param active boolean
function LuaHelper.SetActiveByCanvasGroup(obj, active) end

--- Puts the object of every renderer, canvas renderer and canvas under obj (inactive ones too) on the named layer.
---@param obj Vantor.Engine.SceneObject
---@param layerName string
function LuaHelper.SetLayer(obj, layerName) end

--- Only the object itself, without the range test.
---@param obj Vantor.Engine.SceneObject
---@param layerName string
function LuaHelper.SetLayerSelf(obj, layerName) end

--- The text of the extended text at the path; a missing descendant or text is an error.
---@param component Vantor.Engine.Component
---@param path string
---@param text string
function LuaHelper.SetChildText(component, path, text) end

--- Activates or deactivates the descendant at the path; a missing descendant is an error.
---@param component Vantor.Engine.Component
---@param path string
---@param active boolean
function LuaHelper.SetChildActive(component, path, active) end

--- Plays the object's image sequence from its first sprite; the autoplay switch is left cleared.
---@param target Vantor.Engine.Component
function LuaHelper.StartSequencePlay(target) end

--- Stops the sequence from playing by itself and shows its first sprite.
---@param target Vantor.Engine.Component
function LuaHelper.SetImgSequenceSpriteFirstOne(target) end

--- Stops the sequence from playing by itself and shows its last sprite.
---@param target Vantor.Engine.Component
function LuaHelper.SetImgSequenceSpriteLastOne(target) end

--- Sets the layout group's padding (left, right, top, bottom).
---@param group Vantor.Engine.UI.LayoutGroup
---@param left integer
---@param right integer
---@param top integer
---@param bottom integer
function LuaHelper.SetPadding(group, left, right, top, bottom) end

--- Moves the component to a world corner of the rectangle (0 bottom left, 1 top left, 2 top right, 3 bottom right); another index does nothing.
---@param component Vantor.Engine.Component
---@param rect Vantor.Engine.RectTransform
---@param index integer
function LuaHelper.SetPositionByRectTrCorner(component, rect, index) end

--- A world point to the screen through the world camera, then into the rectangle's local plane through the interface camera.
---@param worldCamera Vantor.Engine.Camera
---@param uiCamera Vantor.Engine.Camera
---@param worldPos Vector3
---@param rect Vantor.Engine.RectTransform
---@return number
---@return number
function LuaHelper.WorldPositionToRectPos(worldCamera, uiCamera, worldPos, rect) end

--- A screen point into the rectangle's local plane through Config.UICamera; x and y are always written.
---@param screenPos Vector3
---@param rect Vantor.Engine.RectTransform
---@return number
---@return number
function LuaHelper.ScreenToRectPos(screenPos, rect) end

--- The transform's world position, seen by the canvas's camera, in the main interface canvas's local plane.
---@param canvas Vantor.Engine.Canvas
---@param transform Vantor.Engine.Transform
---@return number
---@return number
function LuaHelper.ScreenUIToMainUIRectPos(canvas, transform) end

--- The screen point at the depth of the picked object along the camera's forward axis.
---@param screenPos Vector2
---@param pickedObject Vantor.Engine.SceneObject
---@param pickedCamera Vantor.Engine.Camera
---@return Vector3
function LuaHelper.ScreenPointToWorldPoint(screenPos, pickedObject, pickedCamera) end

--- Where a ray from Config.MainCamera through the gesture hits a collider, or zero.
---@param gesture Gesture
---@return number
---@return number
---@return number
function LuaHelper.GestureToWorldPosition(gesture) end

--- The gesture's screen position on the plane z = 0, or −9999 three times when the ray misses it.
---@param gesture Gesture
---@return number
---@return number
---@return number
function LuaHelper.GestureToWorldPositionXY(gesture) end

--- The gesture's screen position on the plane y = −2, or −9999 three times when the ray misses it.
---@param gesture Gesture
---@return number
---@return number
---@return number
function LuaHelper.GestureToWorldPositionXZ(gesture) end

--- The diagonal of the transform's world-to-local matrix (x, y, z).
---@param transform Vantor.Engine.Transform
---@return number
---@return number
---@return number
function LuaHelper.GetWorldToLocalScale(transform) end

--- The diagonal of the transform's local-to-world matrix (x, y, z).
---@param transform Vantor.Engine.Transform
---@return number
---@return number
---@return number
function LuaHelper.GetLocalToWorldScale(transform) end

--- A local point carried to world space (translation included).
---@param transform Vantor.Engine.Transform
---@param posX number
---@param posY number
---@param posZ number
---@return number
---@return number
---@return number
function LuaHelper.GetRectPosToWorldPos(transform, posX, posY, posZ) end

--- The source's world position in the target's local space.
---@param source Vantor.Engine.Transform
---@param target Vantor.Engine.Transform
---@return number
---@return number
---@return number
function LuaHelper.GetPosWithTargetLocalPos(source, target) end

--- The two heads take the anchored position of the body; all three sit on rectangle transforms.
---@param body Vantor.Skeleton.SkeletonGraphic
---@param head1 Vantor.Skeleton.SkeletonGraphic
---@param head2 Vantor.Skeleton.SkeletonGraphic
function LuaHelper.SetSkeletonSameLocalPos(body, head1, head2) end

--- Turns the model to face from the target point towards the current point in the ground plane, the height difference counting √2 times as extra depth along z.
---@param current Vantor.Engine.Component
---@param target Vantor.Engine.Component
---@param model Vantor.Engine.SceneObject
function LuaHelper.SetModelDirection(current, target, model) end

--- Calls a component method by name with up to two parameters written "value_kind" (kind 1 int, 2 float, anything else text). Only methods on GodHelperWhiteList can be called: a name it does not hold is refused with an error, whatever the object carries. A parameter that does not split into exactly two pieces makes the call do nothing. isPrivate "1" looks among the listed public methods, anything else among the non-public ones. The refusal reads "GodHelper: T.M (...) is not on the white list".
---@param obj Vantor.Engine.SceneObject
---@param typeName string
---@param methodName string
---@param isPrivate string
---@param param1 string
---@param param2 string
function LuaHelper.GodHelper(obj, typeName, methodName, isPrivate, param1, param2) end

--- Greys the target's subtree (images below it; inactive ones too with includeInactive) or restores it. Ungreying an object that was never greyed adds nothing.
---@param target Vantor.Engine.Component
---@param isGray boolean
---@param includeInactive boolean
function LuaHelper.SetUIGray(target, isGray, includeInactive) end

--- Switches the rect masks below an object off (one frame later) or on again through its UIRectMaskCtrl; switching off an object that has none adds none.
---@param target Vantor.Engine.SceneObject
---@param isActive boolean
function LuaHelper.SetRectMaskAble(target, isActive) end

--- Stretches the rectangle over its parent (zero offsets); a non-rectangle object is an error.
---@param component Vantor.Engine.Component
function LuaHelper.SetFullScreen(component) end

--- The gradient and shadow effects are on when not grey and off when grey.
---@param component Vantor.Engine.Component
---@param isGray boolean
function LuaHelper.SetGrayEnabled(component, isGray) end

--- Colours the first text under the component: yellow when selected, grey otherwise.
---@param component Vantor.Engine.Component
---@param isSelect boolean
function LuaHelper.SetBtnSelectColor(component, isSelect) end

--- Gives the object's canvas the camera it renders with, when it has a canvas.
---@param component Vantor.Engine.Component
---@param camera Vantor.Engine.Camera
function LuaHelper.SetSceneUIRootCanvasCamera(component, camera) end

--- Makes the object's canvas group fully opaque; an object without one is an error.
---@param component Vantor.Engine.Component
function LuaHelper.SetCanvasAlphaOne(component) end

--- Sets the alpha of the object's canvas group; an object without one is an error.
---@param component Vantor.Engine.Component
---@param value number
function LuaHelper.SetCanvasGroupValue(component, value) end

--- The image's material itself (shared by every image using it) gets "_Area".
---@param component Vantor.Engine.Component
---@param areaType integer
function LuaHelper.SetUIGradualArea(component, areaType) end

--- Draws the image stretched whole.
---@param image Vantor.Engine.UI.Image
function LuaHelper.SetImageSimpleType(image) end

--- Draws the image nine-sliced by its sprite's borders.
---@param image Vantor.Engine.UI.Image
function LuaHelper.SetImageSlicedType(image) end

--- Sets the vertical spacing of the object's grid layout; an object without one is an error.
---@param component Vantor.Engine.Component
---@param spacingY number
function LuaHelper.SetGridLayoutGroupSpacingY(component, spacingY) end

--- Sets the sprite renderer's sorting order.
---@param renderer Vantor.Engine.SpriteRenderer
---@param order integer
function LuaHelper.SetSRSortingOrder(renderer, order) end

--- The sprite of the object's sprite renderer; nothing when it has none.
---@param component Vantor.Engine.Component
---@return any
function LuaHelper.GetSprite(component) end

--- Tints the first sprite renderer at or under the component (inactive ones included); none: nothing happens.
---@param component Vantor.Engine.Component
---@param r number
---@param g number
---@param b number
---@param a number
function LuaHelper.SetSRColor(component, r, g, b, a) end

--- Flips the object's sprite horizontally; an object without a sprite renderer is an error.
---@param component Vantor.Engine.Component
---@param flip boolean
function LuaHelper.SetSRFlipX(component, flip) end

--- Sets the drawn size of the object's sprite; an object without a sprite renderer is an error.
---@param component Vantor.Engine.Component
---@param x integer
---@param y integer
function LuaHelper.SetSRSize(component, x, y) end

--- Scales the object to (value, value, value); an ease type other than 0 is applied; answers the tween's id.
---@param component Vantor.Engine.Component
---@param value number
---@param time number
---@param easeType EaseType
---@param oncomplete fun()
---@return integer
function LuaHelper.TweenScaleValue(component, value, time, easeType, oncomplete) end

--- Moves the object along a cubic Bezier curve of four world points (start, two controls, end) in the given seconds; another count is an error. Returns the tween.
---@param obj Vantor.Engine.SceneObject
---@param path Vector3[]
---@param time number
---@return TweenDescriptor
function LuaHelper.MoveByPath(obj, path, time) end

--- Moves the object along a cubic Bezier curve of four local points (start, two controls, end) in the given seconds; another count is an error. Returns the tween.
---@param obj Vantor.Engine.SceneObject
---@param path Vector3[]
---@param time number
---@return TweenDescriptor
function LuaHelper.MoveLocalByPath(obj, path, time) end

--- Turns the object to an angle about z in the given seconds; returns the tween.
---@param obj Vantor.Engine.SceneObject
---@param angle number
---@param time number
---@return TweenDescriptor
function LuaHelper.RotateZ(obj, angle, time) end

--- Stores the camera-texture down-sampling factor (kept until the restart; nothing reads it).
---@param downSample integer
function LuaHelper.InitCameraTexture(downSample) end

--- Does nothing.
function LuaHelper.CameraFrameUnlock() end

--- Enables the frame-rate overlay of the boot object, adding it when missing.
function LuaHelper.ShowFps() end

--- True when the internet is reachable at all.
---@return boolean
function LuaHelper.IsNetworkReachability() end

--- The frame rate of the last measuring interval.
---@return integer
function LuaHelper.GetCurrentFps() end

--- The average frame rate of the scene averager.
---@return number
function LuaHelper.GetvAverageFps() end

--- Shows the boot object's Node18Login for status 1, Node18Game for status 2; any other status hides both.
---@param status integer
function LuaHelper.Set18Node(status) end

--- The adaptive-quality level (0, 1 or 2).
---@return number
function LuaHelper.GetQualityLv() end

--- Sets the running language, saves it as "KEY_LANGUAGE" and logs the change.
---@param code string
function LuaHelper.SetLanguage(code) end

--- The soft restart of the game.
function LuaHelper.RestartGame() end

--- Resets the update state so that the next start unpacks and checks again; the application keeps running.
function LuaHelper.RepairGame() end

--- The first mesh renderer under the transform: its own material gets the "_MainTex" tiling.
---@param transform Vantor.Engine.Transform
---@param x number
---@param y number
function LuaHelper.SetMaterialTiling(transform, x, y) end

--- The first mesh renderer under the transform: its own material gets the "_Color" colour.
---@param transform Vantor.Engine.Transform
---@param color Color
function LuaHelper.SetMeshColor(transform, color) end

--- Turns the transform to face the target's world position, up being world up.
---@param transform Vantor.Engine.Transform
---@param target Vantor.Engine.Transform
function LuaHelper.LookAtPoint(transform, target) end

--- Puts the text on the clipboard.
---@param text string
function LuaHelper.CopyString(text) end

--- Switches logging on or off: the stored switch (Config.LogEnable) and the logging facade.
---@param value boolean
function LuaHelper.SetLogEnable(value) end

--- Switches the file log on or off.
---@param value boolean
function LuaHelper.SetFileLogEnable(value) end

--- Tells the login panel to close (GEventDef.CLOSE_LAUNCH_PANEL, no arguments).
function LuaHelper.CloseLaunchPanel() end

--- The host's first IPv4 address and a network interface's physical address.
---@return string
---@return string
function LuaHelper.GetNetworkAddress() end

--- Captures the next frame to "screenshotPath/{name}.png" under the persistent data folder and returns that path; the file is there once the frame has been drawn.
---@param name string
---@return string
function LuaHelper.CaptureScreenshot(name) end

--- The unit vector of (x, y, z); length 0.00001 or less gives zero.
---@param x number
---@param y number
---@param z number
---@return Vector3
function LuaHelper.GetNormalized(x, y, z) end

--- Writes log as UTF-8 to "Logs/{fileName}_{local time}.txt" beside the application's folder, replacing a file of that name.
---@param log string
---@param fileName string
function LuaHelper.WriteLogToFile(log, fileName) end

--- Creates the folder part of a path inside the data folder when it is missing.
---@param path string
function LuaHelper.CreateDirectoryFromFile(path) end

--- Sends an id on the framework bus with the one value as its argument array.
---@param eventId integer
---@param param any
function LuaHelper.DispatchEvent(eventId, param) end

--- The pointer's screen position of the event (x, y).
---@param eventData Vantor.Engine.EventSystems.PointerEventData
---@return number
---@return number
function LuaHelper.GetPointerEventDataPosition(eventData) end

--- The pointer's movement since the last event (x, y).
---@param eventData Vantor.Engine.EventSystems.PointerEventData
---@return number
---@return number
function LuaHelper.GetPointerEventDataDelta(eventData) end

--- The pointer's screen position in the rectangle's local plane (no camera: screen space).
---@param rect Vantor.Engine.RectTransform
---@return number
---@return number
function LuaHelper.GetPointerPosInRect(rect) end

--- True when the object's run-time type is exactly type; a derived type answers false.
---@param obj any
---@param type System.Type
---@return boolean
function LuaHelper.IsType(obj, type) end

--- True for a recycling list (any of its axes) that still exists.
---@param obj any
---@return boolean
function LuaHelper.IsCycleScroll(obj) end

--- (x, y, 0) turned and scaled by the transform's local-to-world matrix, without its position.
---@param transform Vantor.Engine.Transform
---@param x number
---@param y number
---@return Vector3
function LuaHelper.UILocalToWorldPosition(transform, x, y) end

--- The viewport position scaled to the screen, less the whole half screen.
---@param camera Vantor.Engine.Camera
---@param x number
---@param y number
---@param z number
---@return Vector2
function LuaHelper.WorldToUIPosition(camera, x, y, z) end

--- A world point in the camera's screen pixels (z: depth); no camera gives zero.
---@param camera Vantor.Engine.Camera
---@param x number
---@param y number
---@param z number
---@return Vector3
function LuaHelper.WorldToScreenPoint(camera, x, y, z) end

--- A screen point to the world at depth 4 (orthographic: that point) or 99 (perspective: the point where the line from the camera through it meets the ground y = 0).
---@param camera Vantor.Engine.Camera
---@param x number
---@param y number
---@return Vector3
function LuaHelper.ScreenToWorldPoint(camera, x, y) end

--- True when the point's screen position lies within 100 pixels of the screen (inclusive); depth is not tested.
---@param camera Vantor.Engine.Camera
---@param x number
---@param y number
---@param z number
---@return boolean
function LuaHelper.IsPosInsideSight(camera, x, y, z) end

--- True when the viewport position lies in x −0.4..1.4, y −0.15..1.05 (inclusive); depth is not tested.
---@param camera Vantor.Engine.Camera
---@param x number
---@param y number
---@param z number
---@return boolean
function LuaHelper.IsPosInsideCameraViewPort(camera, x, y, z) end

--- Sets the orthographic size, or the field of view of a perspective camera.
---@param camera Vantor.Engine.Camera
---@param value number
function LuaHelper.SetCameraZoom(camera, value) end

--- Size (or field of view) less delta, kept in [min, max]; answers the new value.
---@param camera Vantor.Engine.Camera
---@param min number
---@param max number
---@param delta number
---@return number
function LuaHelper.ZoomCamera(camera, min, max, delta) end

--- Where a ray from the engine's main camera through the pointer hits a collider, or zero.
---@return Vector3
function LuaHelper.GetHitPoint() end

--- The transform of the collider a ray from the main camera through the pointer hits, or nothing.
---@return Vantor.Engine.Transform
function LuaHelper.GetHitTransform() end

--- Places a popup beside an anchor and keeps it on the screen (alignment and mirror as their enumeration values).
---@param target Vantor.Engine.RectTransform
---@param anchor Vantor.Engine.RectTransform
---@param canvas Vantor.Engine.Transform
---@param alignment integer
---@param mirror integer
---@param offset Vector2
function LuaHelper.CorrectAnchorTo(target, anchor, canvas, alignment, mirror, offset) end

--- Lays the rectangle and its layout children out now instead of at the next layout pass.
---@param transform Vantor.Engine.Transform
function LuaHelper.ForceRebuildLayoutImmediate(transform) end

--- Sets the vertex colour of the object's graphics (a vertex-colour setter is added when missing).
---@param target Vantor.Engine.Component
---@param r number
---@param g number
---@param b number
---@param a number
function LuaHelper.SetVerticeColor(target, r, g, b, a) end

--- Sets the vertex alpha of the object's graphics (a vertex-colour setter is added when missing).
---@param target Vantor.Engine.Component
---@param a number
function LuaHelper.SetVerticeAlpha(target, a) end

--- Plays a matrix-tween group of the object forwards, with no completion action.
---@param trans Vantor.Engine.Transform
---@param groupSign integer
function LuaHelper.PlayUITweenGroup(trans, groupSign) end

--- Stops every matrix-tween group of the object.
---@param trans Vantor.Engine.Transform
function LuaHelper.CleanUITweenGroup(trans) end

--- Adds a listener to the scroll view's position changes (normalised position).
---@param scroll Vantor.Engine.UI.ScrollRect
---@param callback fun(arg0: Vector2)
function LuaHelper.AddListener(scroll, callback) end

--- Removes every listener of the scroll view's position changes.
---@param scroll Vantor.Engine.UI.ScrollRect
function LuaHelper.RemoveAllListeners(scroll) end

--- Scaled seconds since the last scene finished loading.
---@return number
function LuaHelper.GetVantorTimeSinceLevelLoad() end

--- True when any UTF-16 unit of the text lies in U+4E00..U+9FFF.
---@param text string
---@return boolean
function LuaHelper.IsHaveChinese(text) end

--- A marker image under parent at anchored (0, y): red for colorType 1, blue otherwise.
---@param parent Vantor.Engine.Transform
---@param spriteName string
---@param colorType integer
---@param y number
---@return Vantor.Engine.UI.VxImage
function LuaHelper.AddImg(parent, spriteName, colorType, y) end

--- The angle of the target around the source in the source's own frame: (360-form, 180-form, the dot with up).
---@param source Vantor.Engine.Transform
---@param target Vantor.Engine.Transform
---@return number
---@return number
---@return number
function LuaHelper.GetLookAtTargetAngle(source, target) end

--- The same in the plane, against the source's local position.
---@param source Vantor.Engine.Transform
---@param targetX number
---@param targetY number
---@return number
---@return number
---@return number
function LuaHelper.GetLookAtTargetAngle2(source, targetX, targetY) end

--- Plays an animator state by name; an object without an animator does nothing.
---@param obj Vantor.Engine.SceneObject
---@param stateName string
function LuaHelper.PlayAniByName(obj, stateName) end

--- Sets the size of the object's 2D box collider, when it has one.
---@param obj Vantor.Engine.SceneObject
---@param width number
---@param height number
function LuaHelper.SetBoxCollider2DSize(obj, width, height) end

--- Stops a clip of the animation where it stands (its speed to 0); an unknown clip is an error, no animation does nothing.
---@param animation Vantor.Engine.Animation
---@param clipName string
function LuaHelper.AnimationPause(animation, clipName) end

--- Runs a paused clip again (its speed to 1); an unknown clip is an error, no animation does nothing.
---@param animation Vantor.Engine.Animation
---@param clipName string
function LuaHelper.AnimationResume(animation, clipName) end

--- The device's system language in the numbering of LanguageType; -1 when it has no such number.
---@return integer
function LuaHelper.GetSysLanguageCode() end

--- Quits the application (the engine's quit).
function LuaHelper.Quit() end

--- Private-use emoji codes back to emoji.
---@param text string
---@return string
function LuaHelper.EmojiInvTranslate(text) end

--- Kept for the scripts; writes nothing.
---@param fileName string
---@param text string
function LuaHelper.SaveHomeThemeFile(fileName, text) end

--- The 32-digit lower-case hex MD5 of the text's UTF-8 bytes.
---@param text string
---@return string
function LuaHelper.GetMd5(text) end

--- The file's MD5 in the unpadded form of the md5 lists; "" when the file is missing.
---@param path string
---@return string
function LuaHelper.GetFileMd5(path) end

--- Writes log to "Logs/{fileName}_{local time}.txt" under the persistent data folder; returns the path.
---@param log string
---@param fileName string
---@return string
function LuaHelper.WriteLogFileToPersistentDataPath(log, fileName) end

--- The text shaped for display, right-to-left option off (only its Arabic runs are shaped and reversed); a text is required.
---@param text string
---@return string
function LuaHelper.ArabicFix(text) end

--- An instance for scripts that want one; it carries nothing (every member is static).
---@return LuaHelper
function LuaHelper.New() end

--- Ids of the framework-to-script events, in the order the scripts see them (framework events, then the host-platform results, then the ids nothing fires).
---@class LuaEventDefine
---@field ACCEPT_POLICY_TERMS LuaEventDefine
---@field ACCOUNT_BIND_FINISH LuaEventDefine
---@field ADEVRT_END LuaEventDefine
---@field ADEVRT_INIT LuaEventDefine
---@field ADEVRT_PRELOAD_FAIL LuaEventDefine
---@field ADEVRT_PRELOAD_SUC LuaEventDefine
---@field ADEVRT_SHOW_ENTER LuaEventDefine
---@field ADEVRT_SHOW_EXIT LuaEventDefine
---@field ADEVRT_SHOW_FAIL LuaEventDefine
---@field ADVERTISING_STRATEGY_NTF LuaEventDefine
---@field ADVERT_CHECK_CONSENT LuaEventDefine
---@field APPLICATION_FOCUS LuaEventDefine
---@field APPLICATION_PAUSE LuaEventDefine
---@field APPLICATION_QUIT LuaEventDefine
---@field CAPTURE_AVATAR_FINISH LuaEventDefine
---@field CHANNEL_INFO_CHANGE LuaEventDefine
---@field CHANNEL_LOGIN LuaEventDefine
---@field CHANNEL_PAY_CANCEL LuaEventDefine
---@field CHANNEL_PAY_CLOSED LuaEventDefine
---@field CHANNEL_PAY_FAIL LuaEventDefine
---@field CHANNEL_PAY_SUCCESS LuaEventDefine
---@field CHANNEL_PRODUCT_LIST LuaEventDefine
---@field CHANNEL_RELOGIN LuaEventDefine
---@field CHANNEL_REPORT_USER_ROLE LuaEventDefine
---@field CHANNEL_SUB_LIST LuaEventDefine
---@field CHOOSE_AVATAR_FINISH LuaEventDefine
---@field COMMUNITY_UNREAD_MSG LuaEventDefine
---@field DISK_STORAGE_LACK LuaEventDefine
---@field ESCAPE LuaEventDefine
---@field FAQ_UNREAD_MSG LuaEventDefine
---@field GETLANGUAGETEXT LuaEventDefine
---@field GET_ACATAR_URL_FINISH LuaEventDefine
---@field GET_AVATAR_LAST_INFO_FINISH LuaEventDefine
---@field LUA_STOP LuaEventDefine
---@field MSGVOICE_DOWNLOAD_END LuaEventDefine
---@field MSGVOICE_PLAY_ON_PROGRESS LuaEventDefine
---@field MSGVOICE_PLAY_STOP LuaEventDefine
---@field MSGVOICE_RECORD_ON_PROGRESS LuaEventDefine
---@field MSGVOICE_RECORD_STOP LuaEventDefine
---@field MSGVOICE_UPLOAD_END LuaEventDefine
---@field NTF_PERMISSION_RESULT LuaEventDefine
---@field PUSH_BACK_NOTIFICATION LuaEventDefine
---@field PVE_DRAG LuaEventDefine
---@field QUALITY_LV_CHANED LuaEventDefine
---@field REFUSE_POLICY_TERMS LuaEventDefine
---@field REPORT_AVATAR_FINISH LuaEventDefine
---@field RES_DOWNLOAD_COMPLETE LuaEventDefine
---@field SDK_INIT LuaEventDefine
---@field SET_GAME_MUSIC_NOTIFICATION LuaEventDefine
---@field SHARE_FB_LINK_CONTENT_RSP LuaEventDefine
---@field SHARE_LINK_CONTENT_RSP LuaEventDefine
---@field SHARE_PHOTO_CONTENT_RSP LuaEventDefine
LuaEventDefine = {}

---@param value integer
---@return LuaEventDefine
function LuaEventDefine.IntToEnum(value) end

--- The configuration of the running client: the build record, device facts read at boot and run-time state kept in preferences. The boot object owns it and calls Config.Init while it is created; everything else reads Config.Instance or the statics.
---@class Config
---@field Platform PlatformType
---@field PlatformName string
---@field UpdatePlatformName string
---@field Instance Config
---@field CheckUpdate boolean
---@field UseLuaFullPath boolean
---@field Release ReleaseType
---@field BundleId string
---@field PkgChannel PkgChannel
---@field PkgChannelInt integer
---@field PkgSubChannel string The host's "CHANNEL" meta-data; "samsungapps" on DRAVIX when the host gives none.
---@field PayChannel any
---@field PayChannelInt integer
---@field PkgZoneType any
---@field PkgZoneTypeStr string
---@field APP_STORE_URL string The store page a forced package update sends the user to.
---@field RawVersion string The version the package was built with.
---@field BuildNo integer
---@field RemoteRes boolean
---@field IsEditor boolean
---@field DB_PATH string The database folder (persistent data + "/db"), built once.
---@field defaultRatio number
---@field width integer
---@field height integer
---@field matchWidthOrHeight number
---@field configdata any The build record; Config.Init reads the package's when none was given.
---@field MainCamera Vantor.Engine.Camera
---@field Root Vantor.Engine.Transform
---@field MainUI Vantor.Engine.Canvas
---@field MainCanvasScaler any
---@field UIRoot Vantor.Engine.RectTransform
---@field AudioRoot Vantor.Engine.Transform
---@field UICamera Vantor.Engine.Camera
---@field CacheRoot Vantor.Engine.Transform
---@field UseAssetBundle boolean
---@field UseTexturePacker boolean
---@field ForceRTL boolean
---@field DeviceModel string
---@field SystemVersion string
---@field UserId string
---@field DeviceID string
---@field SystemMemorySize integer System memory in MB.
---@field graphicsDeviceType string
---@field graphicsDeviceName string
---@field graphicsDeviceVersion string
---@field graphicsDeviceVendor string
---@field graphicsShaderLevel integer
---@field Language string The current language code. Setting it updates the right-to-left flags and the font offset; it is not saved.
---@field FontSizeOffset integer
---@field Version string The installed content version: the saved one, else the package's.
---@field LogEnable boolean
---@field IsSubmit boolean
---@field IsLatestVersion boolean
---@field ClientIP string
---@field ClientCountry string
Config = {}

--- True while no configuration exists yet or the build is a test build.
---@return boolean
function Config.IsDeveloper() end

---@return Config
function Config.New() end

--- The root component of every screen template: its named widgets, effects and externals. When created with UIHierarchy.NeedReverse set it adds a UIReverse over its subtree (right-to-left mirroring), before a view reads the widget list.
---@class UIHierarchy : Vantor.Engine.ScriptBehaviour
---@field widgets any
---@field effects any
---@field externals any
UIHierarchy = {}

--- Replaces the widgets with a copy of data; an empty list changes nothing.
---@param data any
function UIHierarchy:SetWidgets(data) end

--- Replaces the effects with a copy of data; an empty list changes nothing.
---@param data any
function UIHierarchy:SetEffects(data) end

---@param ...
function UIHierarchy.EffectItemInfo(...) end

---@param ...
function UIHierarchy.ItemInfo(...) end

--- Hides and shows an object by deactivating it, moving it away or scaling it to zero.
---@class UIEffectItem : Vantor.Engine.ScriptBehaviour
---@field hideModeInt integer
---@field hideMode any
---@field duration number
---@field qualityLv integer
UIEffectItem = {}

--- Hides or shows by UIEffectItem.hideMode; a call for the state already set does nothing unless forced.
---@param active boolean
---@param force boolean
---@overload fun(active: boolean)
function UIEffectItem:SetActive(active, force) end

--- The tutorial overlay that builds its own mesh: a dark frame around a rectangular hole over a UI target (or a world object seen through the main camera). Touches outside the hole are swallowed; touches inside pass through to what lies below, unless GuideMaskGraphic.clipRaycast. The object's first child is the hit node: it is moved and sized onto the hole, and the touch test asks whether the point lies inside it.
---@class GuideMaskGraphic : Vantor.Engine.UI.MaskableGraphic
---@field updateFrequency integer Frames between two automatic refreshes; 0 or less refreshes every frame.
---@field clipRaycast boolean Catch every touch, the hole's too.
GuideMaskGraphic = {}

--- The hole is the target's box in the overlay's space or, for a world target, half its unscaled box about its projection (main camera, then UI camera). With updateAlways it follows every updateFrequency frames (0 or less: every frame). The mesh (eight vertices framing the hole, or the plain quad without one) is rebuilt only when the hole's corners change.
---@param target Vantor.Engine.RectTransform
---@param onUpdate fun()
---@param updateAlways boolean
---@param isWorld boolean
function GuideMaskGraphic:SetTarget(target, onUpdate, updateAlways, isWorld) end

---@return any
function GuideMaskGraphic:GetBounds() end

---@param state boolean
function GuideMaskGraphic:SetDisplay(state) end

---@param graphic Vantor.Engine.UI.Graphic
---@param a number
function GuideMaskGraphic.SetGraphicAlpha(graphic, a) end

---@param graphic Vantor.Engine.UI.Graphic
---@param r number
---@param g number
---@param b number
---@param a number
function GuideMaskGraphic.SetGraphicColor(graphic, r, g, b, a) end

---@param graphic Vantor.Engine.UI.Graphic
function GuideMaskGraphic.SetGraphicWhite(graphic) end

--- Red, green and blue 0 with the alpha kept: the colour the UI material draws in greyscale.
---@param graphic Vantor.Engine.UI.Graphic
function GuideMaskGraphic.SetGraphicGray(graphic) end

--- The tutorial overlay whose shader cuts the hole: a quad over its rectangle drawn with a "UI/Guide Mask" material (its own one unless the template gives another), and a circle (GuideMaskGraphicCircle) or rounded rectangle (GuideMaskGraphicRect) controller that writes the hole into the material, follows its target every few frames and opens it with a zoom from an enlarged size.
---@class GuideMaskGraphicNew : Vantor.Engine.UI.MaskableGraphic
---@field updateFrequency integer
---@field aniDuration number
---@field aniScaleStart number
---@field ColorEdge Vector2 Overlay alpha when hidden (x) and shown (y).
---@field standardWidth number
---@field standardHeight number
---@field clipRaycast boolean Let every touch through.
---@field isOn boolean The controller's per-frame update runs.
GuideMaskGraphicNew = {}

---@param camera Vantor.Engine.Camera
---@param target Vantor.Engine.RectTransform
---@param alphaEdge number
---@param radiusOffset number
---@param onUpdate fun()
function GuideMaskGraphicNew:SetCircle(camera, target, alphaEdge, radiusOffset, onUpdate) end

---@param camera Vantor.Engine.Camera
---@param target Vantor.Engine.RectTransform
---@param alphaEdge number
---@param alphaEdgeParam number
---@param widthOffset number
---@param heightOffset number
---@param onUpdate fun()
function GuideMaskGraphicNew:SetRect(camera, target, alphaEdge, alphaEdgeParam, widthOffset, heightOffset, onUpdate) end

---@param state boolean
function GuideMaskGraphicNew:SetDisplay(state) end

---@return number
function GuideMaskGraphicNew:GetHalfHeight() end

---@return number
function GuideMaskGraphicNew:GetHalfWidth() end

---@return Vector2
function GuideMaskGraphicNew:GetCenterPos() end

--- Stops both holes; the shape stays, so a cleared circle still blocks every touch and a cleared rectangle none.
function GuideMaskGraphicNew:ClearTarget() end

---@param graphic Vantor.Engine.UI.Graphic
---@param a number
function GuideMaskGraphicNew.SetGraphicAlpha(graphic, a) end

---@param graphic Vantor.Engine.UI.Graphic
---@param r number
---@param g number
---@param b number
---@param a number
function GuideMaskGraphicNew.SetGraphicColor(graphic, r, g, b, a) end

---@param graphic Vantor.Engine.UI.Graphic
function GuideMaskGraphicNew.SetGraphicWhite(graphic) end

--- Red, green and blue 0 with the alpha kept: the colour the UI material draws in greyscale.
---@param graphic Vantor.Engine.UI.Graphic
function GuideMaskGraphicNew.SetGraphicGray(graphic) end

--- The framework's text widget. Assigned strings go through Arabic shaping, the hyperlink markup <hyl=param>…</hyl>, emoji translation and the font-size offset before the generator lays them out; the mesh keeps one quad per UTF-16 unit (see VexelText.Mesh.cs) so that ellipsis, emoji pictures, hyperlink boxes and the input field's caret find a character by its index.
---@class VexelText : Vantor.Engine.UI.VertexIDText
---@field lineCount integer
---@field preferredWidth number
---@field preferredHeight number
---@field m_PointerTween boolean
---@field m_TweenScale Vector2
---@field colorType any
---@field supportHyperLink boolean
---@field OnClick fun(obj: string) Receives the parameter of a clicked link.
---@field text string The processed text; assigning runs the content pipeline.
---@field m_Cull boolean The renderer's cull flag: a culled text stays active but is not drawn.
VexelText = {}

--- Whether the pointer's position falls in a link's box; paramStr is that link's parameter.
---@param eventData Vantor.Engine.EventSystems.PointerEventData
---@return boolean
---@return string
function VexelText:IsClickHyperlink(eventData) end

---@param alignment integer
---@overload fun(text: Vantor.Engine.UI.Text, anchor: integer)
function VexelText:SetAlignment(alignment) end

---@return integer
function VexelText:GetAlignment() end

---@param clock integer
function VexelText:FormatClock(clock) end

---@param clock integer
function VexelText:BriefTime(clock) end

---@param a number
function VexelText:SetTextAlpha(a) end

--- Shows VexelText.EmptyText now and content two frames later.
---@param content string
function VexelText:SetTextDelay(content) end

--- Sets the shown text as it stands, without the pipeline.
---@param str string
function VexelText:SetTextBase(str) end

--- The summed whole-number advances of the units of ch at the text's size.
---@param ch string
---@return number
function VexelText:GetCharLength(ch) end

---@param ch integer
---@return boolean
function VexelText.IsSpace(ch) end

--- Ends a line: a trailing space becomes the line break, else one is appended.
---@param builder any
---@return any
function VexelText.EndLine(builder) end

---@param str string
function VexelText:WriteText(str) end

---@return number
function VexelText:GetPreferredWidth() end

--- Colours every occurrence of txt. It works on the assigned (raw) text, so shaping, links and emoji are applied once, to the coloured text.
---@param txt string
---@param color string
function VexelText:SetColor(txt, color) end

---@param update any
function VexelText:Rebuild(update) end

--- Loads "ui/font/NAME" for texts created from now on; an empty name clears the custom font.
---@param strFontName string
function VexelText.SetCustomFont(strFontName) end

---@param style integer
function VexelText:SetFontStyle(style) end

---@param graphic Vantor.Engine.UI.Graphic
---@param a number
function VexelText.SetGraphicAlpha(graphic, a) end

---@param graphic Vantor.Engine.UI.Graphic
---@param r number
---@param g number
---@param b number
---@param a number
function VexelText.SetGraphicColor(graphic, r, g, b, a) end

---@param graphic Vantor.Engine.UI.Graphic
function VexelText.SetGraphicWhite(graphic) end

--- Red, green and blue 0 with the alpha kept: the colour the UI material draws in greyscale.
---@param graphic Vantor.Engine.UI.Graphic
function VexelText.SetGraphicGray(graphic) end

--- Switches the text's shadow effect; turning it on adds one when there is none.
---@param text VexelText
---@param state boolean
function VexelText.SetShadowState(text, state) end

--- Sets the text, then sizes its rect to the text's preferred width (height kept) and answers that width; no text answers 0.
---@param text Vantor.Engine.UI.Text
---@param content string
---@return number
function VexelText.GetSetTextPreferredWidth(text, content) end

---@param text VexelText
---@param r number
---@param g number
---@param b number
---@param a number
function VexelText.SetFontColor(text, r, g, b, a) end

---@param text VexelText
---@param active boolean
function VexelText.SetActiveCull(text, active) end

--- The standard button of every screen. On top of the engine's button it has a click cool-down in real time, a press-scale animation, a press sound, the four looks of BtnState, single press / release / click callbacks, a long press that fires once (and swallows the click that ends it) and a long click that repeats faster and faster while held. The engine's own Button.OnClick still fires on every accepted click. The cool-down is CD seconds of real time after each accepted click; inside it presses, releases, clicks and long events are dropped whole. The press scale (to 0.9 over scaleTime, optionally delayed by a core timer) is tweened back by the release only when it ran. The long press is one core timer of 0.6 s game time and swallows only the click that ends it (the flag is cleared at the next press); the long click is polled every 0.1 s by a repeating core timer, firing after 1.0, 0.8, 0.6, 0.4, 0.2 and then every 0.1 s of real time. The press sound is "city_click" ("common_unclick" when grey) through the sound module; its failures are only logged. SetBtnState greys through LuaHelper.SetUIGray, disables the component and turns the graphic's raycasts off as the state asks.
---@class ExButton : Vantor.Engine.UI.Button
---@field mBtnState any
---@field mClickEvent fun(obj: Vantor.Engine.EventSystems.PointerEventData)
---@field mDownEvent fun(obj: Vantor.Engine.EventSystems.PointerEventData)
---@field mUpEvent fun(obj: Vantor.Engine.EventSystems.PointerEventData)
---@field mLongPressEvent fun()
---@field mLongClickEvent fun()
---@field CDEnable boolean
---@field CD number
---@field lastClickTime number
---@field soundEnable any
---@field mSoundBankKey string
---@field mUnableBankKey string
---@field scaleEnable any
---@field scaleDelayTime number
---@field scaleTime number
ExButton = {}

---@param action fun(obj: Vantor.Engine.EventSystems.PointerEventData)
function ExButton:AddClickEvent(action) end

---@param action fun(obj: Vantor.Engine.EventSystems.PointerEventData)
function ExButton:AddDownEvent(action) end

---@param action fun(obj: Vantor.Engine.EventSystems.PointerEventData)
function ExButton:AddUpEvent(action) end

---@param action fun()
function ExButton:AddLongPressEvent(action) end

---@param action fun()
function ExButton:AddLongClickEvent(action) end

---@param state integer
---@overload fun(color: boolean, click: boolean)
---@overload fun(state: any)
function ExButton:SetBtnState(state) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function ExButton:OnPointerDown(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function ExButton:OnPointerUp(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function ExButton:OnPointerClick(eventData) end

---@param cd number
function ExButton:SetCD(cd) end

function ExButton:PlaySoundBank() end

---@param pressed boolean
function ExButton:ScaleTween(pressed) end

function ExButton:ScaleTweenForClick() end

function ExButton:CancelTween() end

---@param delay number
function ExButton:SetScaleTweenDelay(delay) end

function ExButton:StartDelayScaleTimer() end

function ExButton:StopDelayScaleTimer() end

--- A fog-of-war alpha texture on a UI image's material: full fog at BGFog.Init, cleared by BGFog.ResetFogTex, and areas of fixed shape stamped in from resampled mask textures (a stamp only raises the alpha, and is clipped to the texture).
---@class BGFog : Vantor.Engine.ScriptBehaviour
BGFog = {}

--- Makes the fog texture (full fog) and puts it on the image's material as "_MainTex".
---@param width integer
---@param height integer
function BGFog:Init(width, height) end

--- Stamps mask maskIndex, resampled to viewWidth × viewHeight, centred on (startX, startY). A mask index that names no mask logs an error and stamps nothing.
---@param maskIndex integer
---@param startX integer
---@param startY integer
---@param viewWidth integer
---@param viewHeight integer
function BGFog:AddFixedFogView(maskIndex, startX, startY, viewWidth, viewHeight) end

function BGFog:ResetFogTex() end

--- The content of the Ex list (ExScrollRect): lays the data entries out in lines of equal items (rows of a vertical list, columns of a horizontal one), sizes the content rect to hold every line (never smaller than the view) and, in each late update after a move, fills only the lines near the view from a pool of the scripts' item objects. The scripts see slots (an item's index in the array they gave) and fill items in the flush callback (slot, data index from 0, line from 1). Coordinates are relative to the content's centre: the content is anchored and pivoted at the view's centre and every item at the content's centre. Refused with an argument error before anything changes: a missing or repeated item, a line count below 1, a line pitch that is not positive.
---@class ExContent : Vantor.Engine.EventSystems.UIBehaviour
---@field RectTrm Vantor.Engine.RectTransform The content rect.
---@field myBorder Vector2
---@field isInit boolean
---@field isMovie boolean
---@field inMovieCount integer Entry and hide movements running; the list refuses drags while it is not 0.
---@field itemDic any
---@field itemList any
---@field useItemDic any
---@field itemParam any
---@field direction any
---@field parentBorder Vector2
---@field lastPos Vector2
---@field lineCenter boolean
---@field directionCenter boolean
---@field isReverse boolean
---@field zeroLinePos Vector2
---@field directionSpace Vector2 x: space before the first line; y: space after the last line.
---@field tweenIdList any
---@field oldBorder Vector2
---@field isSortItem boolean
---@field isDescendItem boolean
---@field ItemIndexStart integer
---@field ItemIndexEnd integer
---@field V4 Vector4
---@field isUseMovie boolean
---@field isUseAphla boolean
---@field formAphla number
---@field formOffset Vector2
---@field toOffset Vector2
---@field delay number
---@field duration number
---@field useLineCount boolean
---@field useIndexCount boolean
---@field curve any
---@field onHideLine fun()
ExContent = {}

--- Stops every running entry or hide movement, running its completion, and forgets them.
function ExContent:ClearTween() end

--- Sizes the content to hold every line, never smaller than the view.
function ExContent:InitBorder() end

--- Puts the content's start edge at the view's start edge (top, or left; bottom or right reversed).
function ExContent:InitPos() end

---@param items Vantor.Engine.RectTransform[]
function ExContent:SetItemList(items) end

--- A new data list: count entries of size with space between them, lineCount to a line, in a view of parentBorder.
---@param count integer
---@param size Vector2
---@param space Vector2
---@param lineCount integer
---@param parentBorder Vector2
function ExContent:SetDataList(count, size, space, lineCount, parentBorder) end

--- The layout pass: fills the lines from the first in view to two past the view's end and gives the others back to the pool.
function ExContent:UpdateView() end

---@param onFlush fun(arg1: integer, arg2: integer, arg3: integer)
function ExContent:SetFlushItemFunction(onFlush) end

---@param onRecycle fun(obj: integer)
function ExContent:SetRecycleItemFunction(onRecycle) end

--- (content x, content y, content width, content height).
---@return Vector4
function ExContent:GetPosInfo() end

--- The drag and scroll engine of the Ex list. It takes the drag events itself and moves the content (an ExContent anchored at the view's centre) by its anchored position: a damped overshoot past the borders, spring-back, inertia after a release and glides to an entry, all counted in frames. The scripts hear where the content stands (ExScrollRect.SetPosStateFunction), when more data is wanted (ExScrollRect.SetGetMoreFunction) and when a movement stopped (ExScrollRect.ExSRSetOnMoveStopFunc). Drags move through dragToPos in the late update; past a border only a quarter of a step (deltaByBorder) applies, with one get-more request per drag (−1 at the start, 1 at the end). Inertia shrinks by 0.95 a frame until 0.3; the spring back halves the overshoot each frame. GoToIndex glides 25 frames to centre the target's line, stops at a border, waits for the target item and gives up after GoToWaitFrames (60). Lines out of view leave the content's map.
---@class ExScrollRect : Vantor.Engine.EventSystems.UIBehaviour
---@field RectTrm Vantor.Engine.RectTransform The view.
---@field state any
---@field content ExContent
---@field X integer
---@field Y integer
---@field borderState any Per axis (at ExScrollRect.X and ExScrollRect.Y), the signed distance that brings the content back inside its border.
---@field moreDataPosState integer
---@field posStateList any The last reported position state per axis (at ExScrollRect.X and ExScrollRect.Y).
---@field isLoop boolean
---@field isLockBorder boolean
---@field fromDragPos Vector2
---@field toDragPos Vector2
---@field deltaDragPos Vector2
---@field minDragDis number
---@field deltaByBorder number
---@field canGetMore boolean
---@field dragToPos Vector2
---@field inertiaRecord any
---@field inertiaTime number
---@field inertiaValue Vector2
---@field inertiaDamp number
---@field direction any
---@field springbackParam number
---@field speed Vector2
---@field curSpeedCount integer
---@field maxSpeedCount integer
---@field minDis number
---@field goToIndex integer
ExScrollRect = {}

---@param items Vantor.Engine.RectTransform[]
function ExScrollRect:SetItemList(items) end

---@param count integer
---@param size Vector2
---@param space Vector2
---@param lineCount integer
function ExScrollRect:SetDataList(count, size, space, lineCount) end

---@param onFlush fun(arg1: integer, arg2: integer, arg3: integer)
function ExScrollRect:SetFlushItemFunction(onFlush) end

---@param count integer
---@param useInit boolean
function ExScrollRect:FlushView(count, useInit) end

---@param onState fun(arg1: integer, arg2: integer)
function ExScrollRect:SetPosStateFunction(onState) end

--- Glides so that the line of 1-based entry index stands at the view's centre; answers the per-frame step on the scroll axis.
---@param index integer
---@param onArrive fun(arg1: integer, arg2: integer)
---@return number
function ExScrollRect:GoToIndex(index, onArrive) end

---@param onMore fun(obj: integer)
function ExScrollRect:SetGetMoreFunction(onMore) end

---@param line integer
---@param onHide fun()
function ExScrollRect:HideLine(line, onHide) end

function ExScrollRect:ClearTween() end

---@param items Vantor.Engine.RectTransform[]
function ExScrollRect:ExSRSetItemList(items) end

---@param count integer
---@param size Vector2
---@param space Vector2
---@param lineCount integer
function ExScrollRect:ExSRSetDataList(count, size, space, lineCount) end

---@param onFlush fun(arg1: integer, arg2: integer, arg3: integer)
function ExScrollRect:ExSRSetFlushItemFunction(onFlush) end

---@param onRecycle fun(obj: integer)
function ExScrollRect:ExSRSetRecycleItemFunction(onRecycle) end

---@param count integer
---@param useInit boolean
function ExScrollRect:ExSRFlushView(count, useInit) end

---@param onState fun(arg1: integer, arg2: integer)
function ExScrollRect:ExSRSetPosStateFunction(onState) end

---@param index integer
---@param onArrive fun(arg1: integer, arg2: integer)
---@return number
function ExScrollRect:ExGoToIndex(index, onArrive) end

---@param onMore fun(obj: integer)
function ExScrollRect:ExSRSetGetMoreFunction(onMore) end

---@param line integer
---@param onHide fun()
function ExScrollRect:ExSRHideLine(line, onHide) end

function ExScrollRect:ExSRClearTween() end

---@param enable boolean
function ExScrollRect:ExSRSetDragEnable(enable) end

--- Whether the whole content fits in the view along the scroll axis (never for a two-axis list).
---@return boolean
function ExScrollRect:ExSRIsFullPage() end

---@param onStop fun(arg1: integer, arg2: integer, arg3: boolean)
function ExScrollRect:ExSRSetOnMoveStopFunc(onStop) end

--- The content of the second Ex list (ExScrollRectPro): several sections, each with its own item objects, data count and items per line, one after another along the scroll axis. Items may differ in size (a line is as long as its longest item). The content keeps a window of ExContentPro.maxShowLine lines and the start and end coordinates of what is laid out (ExContentPro.ShowToPos); as the content moves, one line a frame is added at one end and the line at the other end is given back, and new lines are laid out in the next late update. Lines are numbered from 1 across all sections in key order. FlushView re-keys the window by lineChange (no further than lets the window end at the last line of all sections; lines counted in line order; key −1 changes no count) and fills window lines that had no data. Every item leaving the window goes through the recycle callback; an empty section pool leaves the position empty (one warning).
---@class ExContentPro : Vantor.Engine.EventSystems.UIBehaviour
---@field RectTrm Vantor.Engine.RectTransform The content rect.
---@field contentItemList any
---@field exScrollRect ExScrollRectPro
---@field V4 Vector4
---@field isInit boolean
---@field isDataInit boolean
---@field maxShowLine integer
---@field DataToItem Vector2 x: first line of the window; y: its last line.
---@field ShowToPos Vector2 x: start coordinate of the laid-out window along the axis; y: its end coordinate.
---@field direction any
---@field lastPos Vector2
---@field newLine any
---@field useItemDic any
---@field onFlushItem fun(arg1: integer, arg2: integer, arg3: integer)
---@field onRecycleItem fun(arg1: integer, arg2: integer)
---@field directionSpace Vector2 x: space before the first line; y: space after the last line.
---@field isFlush boolean
---@field UpdateViewState boolean
---@field inMovieCount integer Entry and hide movements running; the list refuses drags while it is not 0.
---@field tweenIdList any
---@field isUseMovie boolean
---@field isUseAphla boolean
---@field formAphla number
---@field formOffset Vector2
---@field toOffset Vector2
---@field delay number
---@field duration number
---@field useLineCount boolean
---@field useIndexCount boolean
---@field curve any
---@field HaveOldState boolean
---@field OldStateV4 Vector4
ExContentPro = {}

--- Stops every running entry or hide movement, running its completion, and forgets them.
function ExContentPro:ClearTween() end

--- (content x, content y, start coordinate, end coordinate of the laid-out window along the axis).
---@return Vector4
function ExContentPro:GetPosInfo() end

--- Refresh after section key's count changed to count (−1: unchanged; a key of −1 changes no count): the window's lines move on by lineChange lines (no further than lets the window end at the last line), their items are filled again, and the next late update lays them out from the window's start.
---@param key integer
---@param count integer
---@param lineChange integer
function ExContentPro:FlushView(key, count, lineChange) end

--- The window's place: (first line − 1, start coordinate, content x, content y).
---@return Vector4
function ExContentPro:ExSRRecordOldState() end

--- How far the line of an entry stands from the view's centre along the axis, or ExContentPro.NotShown when it is not laid out.
---@param key integer
---@param dataIndex integer
---@param isUseNew boolean
---@return number
function ExContentPro:IsGoToIndexShow(key, dataIndex, isUseNew) end

--- Which way the line of an entry lies outside the window: −1, 0 (inside) or 1, the way the content scrolls to reach it.
---@param key integer
---@param dataIndex integer
---@return integer
function ExContentPro:GoToDataIndex(key, dataIndex) end

---@param value boolean
function ExContentPro:SetUpdateViewState(value) end

--- A new section of the given items; answers its key. Its line count and space come with ExContentPro.SetItemParam.
---@param items Vantor.Engine.RectTransform[]
---@param lineCount integer
---@param space Vector2
---@return integer
function ExContentPro:AddItem(items, lineCount, space) end

--- Clears a section; later sections keep their keys.
---@param key integer
function ExContentPro:RemoveItem(key) end

--- Sets a section's data count and items per line and restarts the list.
---@param key integer
---@param maxCount integer
---@param lineCount integer
---@param space Vector2
function ExContentPro:SetItemParam(key, maxCount, lineCount, space) end

---@param onFlush fun(arg1: integer, arg2: integer, arg3: integer)
function ExContentPro:SetFlushItemFunction(onFlush) end

---@param onRecycle fun(arg1: integer, arg2: integer)
function ExContentPro:SetRecycleItemFunction(onRecycle) end

--- The second Ex list engine, over an ExContentPro of sections: one axis, the content moved in the drag handler itself (steps capped at ExScrollRectPro.deltaDragPosMax), a release speed over the last ten frames capped at ExScrollRectPro.inertiaValueMax, glides at ExScrollRectPro.speedValue units a frame that land on the target line, and a saved place the list can reopen at. Everything is counted in frames.
---@class ExScrollRectPro : Vantor.Engine.EventSystems.UIBehaviour
---@field RectTrm Vantor.Engine.RectTransform The view.
---@field state any
---@field content ExContentPro
---@field X integer
---@field Y integer
---@field borderState number
---@field posState any
---@field fromDragPos Vector2
---@field toDragPos Vector2
---@field deltaDragPos number
---@field deltaDragPosMax number
---@field minDragDis number
---@field deltaByBorder number
---@field canGetMore boolean
---@field isLockBorder boolean
---@field inertiaRecord any
---@field inertiaRecordCount integer
---@field inertiaRecordTime integer
---@field inertiaTime number
---@field inertiaValue number
---@field inertiaValueMax number
---@field inertiaDamp number
---@field direction any
---@field springbackParam number
---@field speed Vector2
---@field minDis number
---@field goToKey integer
---@field goToDataIndex integer
---@field isUseNew boolean
ExScrollRectPro = {}

---@param items Vantor.Engine.RectTransform[]
---@param lineCount integer
---@param space Vector2
---@return integer
function ExScrollRectPro:AddItem(items, lineCount, space) end

---@param key integer
---@param maxCount integer
---@param lineCount integer
---@param space Vector2
function ExScrollRectPro:SetItemParam(key, maxCount, lineCount, space) end

function ExScrollRectPro:StopScrollRect() end

---@param onFlush fun(arg1: integer, arg2: integer, arg3: integer)
function ExScrollRectPro:SetFlushItemFunction(onFlush) end

---@param key integer
---@param count integer
---@param lineChange integer
function ExScrollRectPro:FlushView(key, count, lineChange) end

---@param onState fun(obj: integer)
function ExScrollRectPro:SetPosStateFunction(onState) end

function ExScrollRectPro:ClearTween() end

--- Glides until the line of 1-based entry dataIndex of section key stands at the view's centre (or a border stops it).
---@param key integer
---@param dataIndex integer
---@param onArrive fun(arg1: integer, arg2: integer)
---@param isUseNew boolean
function ExScrollRectPro:GoToDataIndex(key, dataIndex, onArrive, isUseNew) end

---@param onMore fun(obj: integer)
function ExScrollRectPro:SetGetMoreFunction(onMore) end

---@param items Vantor.Engine.RectTransform[]
---@param lineCount integer
---@param space Vector2
---@return integer
function ExScrollRectPro:ExSRAddItem(items, lineCount, space) end

---@param key integer
function ExScrollRectPro:ExSRRemoveItem(key) end

---@param key integer
---@param maxCount integer
---@param lineCount integer
---@param space Vector2
function ExScrollRectPro:ExSRSetItemParam(key, maxCount, lineCount, space) end

function ExScrollRectPro:ExSRStopScrollRect() end

---@param onFlush fun(arg1: integer, arg2: integer, arg3: integer)
function ExScrollRectPro:ExSRSetFlushItemFunction(onFlush) end

---@param onRecycle fun(arg1: integer, arg2: integer)
function ExScrollRectPro:ExSRSetRecycleItemFunction(onRecycle) end

---@param key integer
---@param count integer
---@param lineChange integer
function ExScrollRectPro:ExSRFlushView(key, count, lineChange) end

---@param onState fun(obj: integer)
function ExScrollRectPro:ExSRSetPosStateFunction(onState) end

---@param key integer
---@param dataIndex integer
---@param onArrive fun(arg1: integer, arg2: integer)
---@param isUseNew boolean
function ExScrollRectPro:ExSRGoToDataIndex(key, dataIndex, onArrive, isUseNew) end

---@param onMore fun(obj: integer)
function ExScrollRectPro:ExSRSetGetMoreFunction(onMore) end

---@param enable boolean
function ExScrollRectPro:ExSRSetDragEnable(enable) end

--- Whether every line of the data is in the window and together they fit in the view.
---@return boolean
function ExScrollRectPro:ExSRIsFullPage() end

---@return Vector4
function ExScrollRectPro:ExSRRecordOldState() end

---@param old Vector4
function ExScrollRectPro:ExSRReturnOldState(old) end

function ExScrollRectPro:ExSRClearTween() end

--- Build kind.
---@class ReleaseType
---@field INNER ReleaseType
---@field RELEASE ReleaseType
---@field TEST ReleaseType
ReleaseType = {}

---@param value integer
---@return ReleaseType
function ReleaseType.IntToEnum(value) end

--- Distribution channel of a package.
---@class PkgChannel
---@field APPLE PkgChannel
---@field AR PkgChannel
---@field DRAVIX PkgChannel
---@field EASTASIA PkgChannel
---@field FAKE PkgChannel
---@field GOOGLE PkgChannel
---@field HUAWEI PkgChannel
---@field LUMBRA PkgChannel
---@field THIRD PkgChannel
PkgChannel = {}

---@param value integer
---@return PkgChannel
function PkgChannel.IntToEnum(value) end

--- Click, press, release and long-press events of one UI object. While a press is held a core frame timer polls it once per frame (an idle listener costs nothing); a press held for ClickListener.m_fLongPressJudgeTime seconds of game time becomes a long press, after which the hold handler runs every frame and the trailing click is swallowed. A click can play the click sound and can be passed on to the object underneath.
---@class ClickListener : CustomEventBase
---@field onClick fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@field onDoubleClick fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData) Kept and cleared like the others; no event calls it.
---@field onPointerDown fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@field onPointerUp fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@field onPressAndHold fun(trans: Vantor.Engine.Transform, time: number) Every frame while a long press is held.
---@field onLongPressDown fun(trans: Vantor.Engine.Transform, time: number) Once, when a press becomes a long press.
---@field onLongPressUp fun(trans: Vantor.Engine.Transform, time: number) On release (or disable) after a long press.
---@field PassClickEvent boolean Pass each click on to the object underneath.
---@field ForceClickPosition boolean Accept a click only when the pointer was released exactly where it was pressed.
ClickListener = {}

--- Adds a click handler; the two flags are the listener's (the last call wins).
---@param cmpt Vantor.Engine.Component
---@param onClick fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@param passClickEvent boolean
---@param posForce boolean
function ClickListener.AddClick(cmpt, onClick, passClickEvent, posForce) end

---@param cmpt Vantor.Engine.Component
---@param onPointerDown fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function ClickListener.AddPointerDown(cmpt, onPointerDown) end

---@param cmpt Vantor.Engine.Component
---@param onPointerUp fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function ClickListener.AddPointerUp(cmpt, onPointerUp) end

--- Adds a hold handler; longPressTime becomes the long-press time of the listener.
---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, time: number)
---@param longPressTime number
function ClickListener.AddPressAndHold(cmpt, handler, longPressTime) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, time: number)
---@param longPressTime number
function ClickListener.AddLongPressDown(cmpt, handler, longPressTime) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, time: number)
---@param longPressTime number
function ClickListener.AddLongPressUp(cmpt, handler, longPressTime) end

--- Clears every handler but ClickListener.onLongPressUp; the flags and the long-press time stay.
---@param cmpt Vantor.Engine.Component
function ClickListener.RemoveAll(cmpt) end

---@param cmpt Vantor.Engine.Component
---@param onClick fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function ClickListener.RemoveClick(cmpt, onClick) end

---@param cmpt Vantor.Engine.Component
---@param onPointerDown fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function ClickListener.RemovePointerDown(cmpt, onPointerDown) end

---@param cmpt Vantor.Engine.Component
---@param onPointerUp fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function ClickListener.RemovePointerUp(cmpt, onPointerUp) end

--- A listener that reports horizontal swipes longer than SingleScroll.scrollDistance (isLeft is true for a swipe to the right) and passes presses, releases and clicks on to the object under it. It takes the drag itself so the swipe belongs to it.
---@class SingleScroll : CustomEventBase
SingleScroll = {}

---@param cmpt Vantor.Engine.Component
---@param onScroll fun(tran: Vantor.Engine.Transform, isLeft: boolean)
---@param scrollDistance number
function SingleScroll.AddScrollListener(cmpt, onScroll, scrollDistance) end

---@param cmpt Vantor.Engine.Component
---@param onScroll fun(tran: Vantor.Engine.Transform, isLeft: boolean)
function SingleScroll.RemoveScrollListener(cmpt, onScroll) end

---@param cmpt Vantor.Engine.Component
function SingleScroll.RemoveAllScrollListener(cmpt) end

--- Drag begin, drag and drag end of one UI object, and the direction of the whole drag. The direction is that of the whole drag, measured from the pointer at drag begin.
---@class DragListener : CustomEventBase
---@field onBeginDrag fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@field onEndDrag fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@field onDrag fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@field onDragDirection fun(x: integer, y: integer) At drag end: x 1 when the drag ended right of its start, else -1; y -1 when it ended above, else 1.
DragListener = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function DragListener:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function DragListener:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function DragListener:OnDrag(eventData) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function DragListener.AddBeginDrag(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function DragListener.AddEndDrag(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function DragListener.AddDrag(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param callback fun(x: integer, y: integer)
function DragListener.AddDragDirection(cmpt, callback) end

--- Clears the three drag handlers; DragListener.onDragDirection stays.
---@param cmpt Vantor.Engine.Component
function DragListener.RemoveAll(cmpt) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function DragListener.RemoveBeginDrag(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function DragListener.RemoveEndDrag(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function DragListener.RemoveDrag(cmpt, handler) end

--- Drag start, drag and drag end on a scene object of the world map, fed by the touch module.
---@class TDragListener : CustomEventBase
TDragListener = {}

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TDragListener.AddDrag(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TDragListener.AddDragStart(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TDragListener.AddDragEnd(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
function TDragListener.RemoveAll(cmpt) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TDragListener.RemoveDrag(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TDragListener.RemoveDragStart(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TDragListener.RemoveDragEnd(cmpt, handler) end

--- Taps, double taps, touch start and touch end on a scene object of the world map, fed by the touch module from the gesture library (UI pointer events do not reach scene objects). Scripts see only the static operations.
---@class TClickListener : CustomEventBase
TClickListener = {}

--- Adds a tap handler; passClickEvent is the listener's (the last call wins).
---@param cmpt Vantor.Engine.Component
---@param onClick fun(trans: Vantor.Engine.Transform, gesture: Gesture)
---@param passClickEvent boolean
function TClickListener.AddClick(cmpt, onClick, passClickEvent) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TClickListener.AddDoubleClick(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TClickListener.AddPointerDown(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TClickListener.AddPointerUp(cmpt, handler) end

--- Clears the tap, down and up handlers (the double tap stays) and sets the pass flag.
---@param cmpt Vantor.Engine.Component
---@param passClickEvent boolean
function TClickListener.RemoveAll(cmpt, passClickEvent) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TClickListener.RemoveClick(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TClickListener.RemoveDoubleClick(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TClickListener.RemovePointerDown(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function TClickListener.RemovePointerUp(cmpt, handler) end

--- Pinch and pinch end of a scene object, one handler each (adding replaces). Adding also subscribes the listener to every pinch of the gesture library, picked object or not; the subscriptions end with the matching Remove, ETouchListener.RemoveAll or the listener's destruction. A listener takes at most one pinch and one pinch end per frame, so one that is both subscribed and the picked object's listener is not called twice.
---@class ETouchListener : CustomEventBase
ETouchListener = {}

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function ETouchListener.AddPinch(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function ETouchListener.AddPinchEnd(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
function ETouchListener.RemoveAll(cmpt) end

--- Clears the pinch handler, whatever handler is given, and ends the subscription.
---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function ETouchListener.RemovePinch(cmpt, handler) end

---@param cmpt Vantor.Engine.Component
---@param handler fun(trans: Vantor.Engine.Transform, gesture: Gesture)
function ETouchListener.RemovePinchEnd(cmpt, handler) end

--- A drop target of the interface: pointer enter and exit keep TriggerListener.isEnter, and a drop is reported only while the pointer is inside.
---@class TriggerListener : CustomEventBase
---@field onEnter fun()
---@field onExit fun()
---@field onDrop fun()
---@field isEnter boolean
TriggerListener = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function TriggerListener:OnPointerEnter(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function TriggerListener:OnPointerExit(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function TriggerListener:OnDrop(eventData) end

---@param cmpt Vantor.Engine.Component
---@param callback fun()
function TriggerListener.AddOnEnter(cmpt, callback) end

---@param cmpt Vantor.Engine.Component
---@param callback fun()
function TriggerListener.AddOnExit(cmpt, callback) end

---@param cmpt Vantor.Engine.Component
---@param callback fun()
function TriggerListener.AddOnDrop(cmpt, callback) end

---@param cmpt Vantor.Engine.Component
function TriggerListener.RemoveAll(cmpt) end

---@param cmpt Vantor.Engine.Component
---@param callback fun()
function TriggerListener.RemoveOnDrop(cmpt, callback) end

--- Base of the listener components. Nobody places a listener by hand: the static operations of each listener class find it on a component's scene object through CustomEventBase.Get, adding it when asked, and change its handlers.
---@class CustomEventBase : Vantor.Engine.ScriptBehaviour
CustomEventBase = {}

--- A 2D trigger zone: tells its callbacks the name of each 2D collider's object that enters its object's 2D trigger.
---@class BoxColliderTrigger : CustomEventBase
BoxColliderTrigger = {}

---@param cmpt Vantor.Engine.Component
---@param callback fun(obj: string)
function BoxColliderTrigger.AddTriggerEnterListener(cmpt, callback) end

--- Clears the callbacks; adds the trigger when the object has none.
---@param cmpt Vantor.Engine.Component
function BoxColliderTrigger.RemoveAll(cmpt) end

--- A recycling loop list: a column, row or grid showing any number of data entries with a small fixed set of item objects that the scripts made as children of CycleScrollRect.content (whose layout group places its active children in child order). When the content scrolls far enough a whole line of objects moves from one end of the child order to the other, the content shifts by one line pitch so nothing visibly jumps, and CycleScrollRect.onFlushItem is asked to fill each moved object: (slot, data index). The slot is the number in the object's name ("item3" is slot 3) and travels with the object. The list does its own dragging, rubber band, inertia and pull-back (CycleScrollRect.Physics.cs). After every content move ResetLoopPosition moves at most one line from one end of the child order to the other and shifts the content by one pitch (line plus gap); data indexes past the end hide their objects, and SetItemVisibleFlag reports lines coming into view (sample points one line height apart). Motion: drags move the content through MoveDistance (rubber band past the ends); a release in bounds glides towards the inertia target, covering min(1, 10 × dt) of what is left each late update; out of bounds, or at the end of the glide, a 0.2 s tween pulls it back and ends with MoveDistance(0). A drag's start and InitLoop clear the last step, so no fling is reused; the release gesture fires at drag end.
---@class CycleScrollRect : Vantor.Engine.EventSystems.UIBehaviour
---@field horizontal boolean
---@field vertical boolean
---@field viewport Vantor.Engine.RectTransform
---@field content Vantor.Engine.RectTransform
---@field RELEASEBORDER number How far the content's end must be pulled past the view's end to arm the release.
---@field m_releaseRectTr Vantor.Engine.RectTransform The release marker, optional.
CycleScrollRect = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function CycleScrollRect:OnPointerDown(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function CycleScrollRect:OnPointerUp(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function CycleScrollRect:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function CycleScrollRect:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function CycleScrollRect:OnDrag(eventData) end

---@param callback fun(arg1: integer, arg2: boolean)
function CycleScrollRect:SetOnVisible(callback) end

---@param callback fun(arg1: number, arg2: number)
function CycleScrollRect:SetOnDrag(callback) end

---@param callback fun(arg1: number, arg2: number)
function CycleScrollRect:AddOnMoveListener(callback) end

---@param items Vantor.Engine.RectTransform[]
---@param curIndex integer
---@param loopMax integer
---@param listener fun(arg1: integer, arg2: integer)
---@param isLocation boolean
function CycleScrollRect:InitLoop(items, curIndex, loopMax, listener, isLocation) end

---@param loopMax integer
function CycleScrollRect:SetLoopMax(loopMax) end

---@param items Vantor.Engine.RectTransform[]
function CycleScrollRect:ResetLoop(items) end

--- Lines were inserted before the window: the window moves on with its entries.
---@param addCount integer
function CycleScrollRect:AddCurrentIndex(addCount) end

--- How many objects of the given object's size fit the view on the scroll axis; 0 without a usable object.
---@param obj Vantor.Engine.SceneObject
---@return integer
function CycleScrollRect:GetLoopMax(obj) end

---@param executing any
function CycleScrollRect:Rebuild(executing) end

function CycleScrollRect:LayoutComplete() end

function CycleScrollRect:GraphicUpdateComplete() end

--- A data entry was inserted at index; a new object, when given, joins the window there.
---@param index integer
---@param obj Vantor.Engine.RectTransform
function CycleScrollRect:AddItem(index, obj) end

--- The data entry at index was removed. With removeTr its object leaves the list (the caller disposes of it) and its slot is answered; otherwise -1.
---@param index integer
---@param removeTr boolean
---@return integer
function CycleScrollRect:RemoveItem(index, removeTr) end

--- Switches the release gesture and shows or hides its marker.
---@param active boolean
function CycleScrollRect:SetReleaseActive(active) end

---@param callback fun()
function CycleScrollRect:SetOnRelease(callback) end

---@return integer
function CycleScrollRect:GetFirstObjIndex() end

---@return integer
function CycleScrollRect:GetLastObjIndex() end

---@return integer
function CycleScrollRect:GetFirstRow() end

---@param itemHeight number
---@return integer
function CycleScrollRect:GetMaxItemNumber(itemHeight) end

--- A virtual board of equal cells, row by row, that scrolls on both axes with the scroll rect's own drag, inertia and elastic ends. Only cells overlapping the view hold an item object: after every content move the objects of cells that left the view go back to the free list and cells that came in take free objects, each filled through CycleHNVScrollRect.onFlushItem (pool index, cell index). The board's origin is the content's top-left corner. With no free object a cell stays empty (one warning). The frame-rate boost outlasts a drag by 2 s.
---@class CycleHNVScrollRect : Vantor.Engine.UI.ScrollRect
---@field _loopCells any
---@field sizeX integer
---@field sizeY integer
---@field offsetLeft integer
---@field offsetRight integer
---@field offsetTop integer
---@field offsetBottom integer
---@field rowCount integer
---@field colCount integer
CycleHNVScrollRect = {}

--- Starts the board: the item objects, the cell count, the columns and rows, and the flush listener (pool index, cell index). A column count below 1 is an ArgumentOutOfRangeException.
---@param items Vantor.Engine.RectTransform[]
---@param cellCount integer
---@param colCount integer
---@param listener fun(arg1: integer, arg2: integer)
---@param rowCount integer
function CycleHNVScrollRect:InitLoop(items, cellCount, colCount, listener, rowCount) end

--- Jumps so that the cell is centred in the view, as far as the board allows. The duration is not used.
---@param index integer
---@param duration number
function CycleHNVScrollRect:ScrollToIndex(index, duration) end

--- Slides the content to (x, y) in 0.15 s, then calls callback.
---@param x number
---@param y number
---@param callback fun()
function CycleHNVScrollRect:ScrollToPosition(x, y, callback) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function CycleHNVScrollRect:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function CycleHNVScrollRect:OnEndDrag(eventData) end

--- A focus list along a straight line: items at a pitch of the list's length divided by UIFocusScroll.ScrollShowCount, the focus at the centre. With UIFocusScroll.Loop items that pass one end move to the other.
---@class UILineFocusScroll : UIFocusScroll
---@field OnBeginDragAction fun()
---@field IsEnableDrag boolean
---@field DragDeltaScale number From pointer movement to item movement.
UILineFocusScroll = {}

function UILineFocusScroll:Init() end

--- Lays the items out from the list's near edge and centres focusItem at once.
---@param items UILineFocusScrollItem[]
---@param focusItem UILineFocusScrollItem
function UILineFocusScroll:Refresh(items, focusItem) end

---@param item UIFocusScrollItem
---@param isPositive boolean
---@overload fun(item: UIFocusScrollItem)
---@overload fun(item: UILineFocusScrollItem, moveTime: number)
function UILineFocusScroll:MoveToCenter(item, isPositive) end

--- An item of a line focus list: its signed distance from the centre, its content's offset and tilt, and a mask shown off the centre.
---@class UILineFocusScrollItem : UIFocusScrollItem
---@field OffsetOfUnit number
---@field content Vantor.Engine.Transform
UILineFocusScrollItem = {}

--- A raw image showing a 3D model seen by a camera of its own that renders into a texture: the rig (node, model anchor, camera) sits under the image at world x = 50 × the view's index, the camera sees only the layer "ModelRT", and a background quad can reproduce a screen image behind the model. Clicks on the image can be cast into the model's scene.
---@class UIModelTexture : Vantor.Engine.ScriptBehaviour
---@field ModelTexture Vantor.Engine.RenderTexture
---@field ModelCamera Vantor.Engine.Camera
---@field ModelTextureNode Vantor.Engine.SceneObject
---@field PosOffsetIndex integer
---@field TextureType any
---@field TextureWidth integer
---@field TextureHeight integer
---@field CameraViewSize number
---@field ModelPosXOffset number
---@field ModelPosYOffset number
---@field ModelPosZOffset number
---@field ModelRotateOffset number
---@field PerspectivePitchAngle number
---@field m_background Vantor.Engine.UI.Image
---@field TargetPanel Vantor.Engine.Transform
UIModelTexture = {}

function UIModelTexture:Init() end

---@param model Vantor.Engine.SceneObject
function UIModelTexture:ShowOrthographicModelDefault(model) end

---@param model Vantor.Engine.SceneObject
---@param orthographicSize number
---@param modelXOffset number
---@param modelYOffset number
---@param modelRotateOffset number
function UIModelTexture:ShowOrthographicModel(model, orthographicSize, modelXOffset, modelYOffset, modelRotateOffset) end

---@param model Vantor.Engine.SceneObject
function UIModelTexture:ShowPerspectiveModelDefault(model) end

---@param model Vantor.Engine.SceneObject
---@param fieldOfView number
---@param modelXOffset number
---@param modelYOffset number
---@param modelZOffset number
---@param modelRotateOffset number
---@param perspectivePitchAngle number
function UIModelTexture:ShowPerspectiveModel(model, fieldOfView, modelXOffset, modelYOffset, modelZOffset, modelRotateOffset, perspectivePitchAngle) end

--- Casts the model camera's ray through a viewport point; a hit object's click listener is clicked.
---@param posX number
---@param posY number
function UIModelTexture:ClickFromViewPortRay(posX, posY) end

--- Rebuilds the background quad that reproduces UIModelTexture.m_background behind the model (hidden without one).
function UIModelTexture:RefreshBackground() end

--- A raw image playing a video file of the package ("Movies" under the streaming assets), with a callback at the start, one for each listed frame as playback passes it (frames skipped over are called in order at the next frame), and one at the end or on UIVideoTexture.StopPlay.
---@class UIVideoTexture : Vantor.Engine.ScriptBehaviour
UIVideoTexture = {}

---@param fileName string
---@param finishAction fun()
---@param framesWillCall integer[]
---@param frameAction fun(obj: integer)
---@param beginAction fun()
function UIVideoTexture:Init(fileName, finishAction, framesWillCall, frameAction, beginAction) end

function UIVideoTexture:PlayVideo() end

function UIVideoTexture:Resume() end

function UIVideoTexture:Pause() end

--- The end of play, as at the video's end: the end callback runs and the frame rate in force at the start is restored.
function UIVideoTexture:StopPlay() end

--- Turns a model about its own down axis by horizontal drags on this UI element; a click calls ModelControlRotate.OnClick.
---@class ModelControlRotate : Vantor.Engine.ScriptBehaviour
---@field OnClick fun()
---@field OnRotation fun()
ModelControlRotate = {}

---@param model Vantor.Engine.SceneObject
function ModelControlRotate:SetModel(model) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function ModelControlRotate:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function ModelControlRotate:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function ModelControlRotate:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function ModelControlRotate:OnPointerClick(eventData) end

--- A raw image showing what an existing scene camera sees, at the rect's size: the camera (with its first child's camera's layers added) renders into the view's own texture until UIBuildTexture.UnInit, which gives the camera back its target and exactly its own mask.
---@class UIBuildTexture : Vantor.Engine.ScriptBehaviour
UIBuildTexture = {}

function UIBuildTexture:UnInit() end

---@param camera Vantor.Engine.Camera
function UIBuildTexture:Init(camera) end

function UIBuildTexture:ReBindCameraTexture() end

--- A size fitter with width limits: a text box sized to its content but no wider than a width.
---@class ContentSizeFitterEx : Vantor.Engine.UI.ContentSizeFitter
ContentSizeFitterEx = {}

function ContentSizeFitterEx:ForceRebuildLayoutImmediate() end

---@param width number
function ContentSizeFitterEx:SetMaxWidth(width) end

---@param width number
function ContentSizeFitterEx:SetMinWidth(width) end

---@param width number
function ContentSizeFitterEx:AutoFit(width) end

function ContentSizeFitterEx:HorizontalFit() end

function ContentSizeFitterEx:VerticalFit() end

function ContentSizeFitterEx:ResetFit() end

--- The loop list in one column whose objects may each have their own height (chats, mail). It measures every object after its flush and uses those heights for the recycling thresholds, the content shift of each step, visibility and positioning. In list order (CycleRandScrollRect.m_isUp2Down) the content hangs from the view's top and data grows downwards; in chat order data index 0 is at the bottom and grows upwards, the content standing on the view's bottom (or hanging from its top while everything fits). The release marker sits at the content's end and is kept at that end of the child order.
---@class CycleRandScrollRect : CycleScrollRect
---@field m_isUp2Down boolean List order when set, chat order when not.
CycleRandScrollRect = {}

---@param items Vantor.Engine.RectTransform[]
---@param curIndex integer
---@param loopMax integer
---@param listener fun(arg1: integer, arg2: integer)
---@param isLocation boolean
function CycleRandScrollRect:InitLoop(items, curIndex, loopMax, listener, isLocation) end

---@param index integer
---@param obj Vantor.Engine.RectTransform
function CycleRandScrollRect:AddItem(index, obj) end

---@param index integer
---@param removeTr boolean
---@return integer
function CycleRandScrollRect:RemoveItem(index, removeTr) end

---@param active boolean
function CycleRandScrollRect:SetReleaseActive(active) end

--- Measures again the object that shows data entry index (it must be in the window).
---@param index integer
function CycleRandScrollRect:RefreshItem(index) end

--- Measures again the object with the given slot.
---@param slot integer
function CycleRandScrollRect:RefreshItemByObjIndex(slot) end

--- Sets shader parameters of the sprite renderer on its object through the renderer's own property block, so the shared material is never copied.
---@class ShaderBlockParamsSetter : Vantor.Engine.ScriptBehaviour
ShaderBlockParamsSetter = {}

--- On the first call: finds the sprite renderer and reads its current block. Later calls do nothing.
function ShaderBlockParamsSetter:Init() end

--- Sets one float of the block and writes the block back; answers the property's id. Initialises first when needed.
---@param name string
---@param value number
---@return integer
function ShaderBlockParamsSetter:SetFloat(name, value) end

--- A horizontal banner of pages: a swipe turns exactly one page with a 0.3 s slide; two recycled page objects show any number of pages (object 0 the even content pages, object 1 the odd ones), dots mark the current page, and loop mode adds an extra page at each end that jumps back to the real one when the slide ends. The scripts fill the pages through the listener. The content never follows the finger. A slide seen during a drag is no fling.
---@class HorPageScrollRect : Vantor.Engine.UI.ScrollRect
---@field m_curPage integer The current page in the content, the two extra pages of loop mode included.
---@field m_minMoveDistance number
---@field m_isL2R boolean
---@field m_page Vantor.Engine.RectTransform
---@field m_dotLayout Vantor.Engine.UI.GridLayoutGroup
---@field m_dot Vantor.Engine.Transform
---@field m_selectDot Vantor.Engine.Transform
HorPageScrollRect = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function HorPageScrollRect:OnBeginDrag(eventData) end

--- The content does not follow the finger.
---@param eventData Vantor.Engine.EventSystems.PointerEventData
function HorPageScrollRect:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function HorPageScrollRect:OnEndDrag(eventData) end

--- Shows pageCount pages from startPage; with no pages nothing is shown, flushed or dragged.
---@param pageCount integer
---@param startPage integer
---@param listener fun(arg1: integer, arg2: integer)
---@param isLoop boolean
function HorPageScrollRect:Init(pageCount, startPage, listener, isLoop) end

--- Turns one page: towards later pages when isRight in a left-to-right banner.
---@param isRight boolean
function HorPageScrollRect:GoNext(isRight) end

---@param objIndex integer
---@return Vantor.Engine.Transform
function HorPageScrollRect:GetPageTr(objIndex) end

--- Wraps items of varying width into lines: copies of the line template HorRandLayout.m_line (a horizontal group) stacked by the vertical group on this object; HorRandLayout.m_height is the height of the lines the last HorRandLayout.InitItems used.
---@class HorRandLayout : Vantor.Engine.ScriptBehaviour
---@field m_height number
---@field m_isL2R boolean
---@field m_line any
HorRandLayout = {}

--- Places the items line by line; an item wider than a line stands alone on its own.
---@param items Vantor.Engine.RectTransform[]
function HorRandLayout:InitItems(items) end

--- A full-screen blocker image. It catches every touch, none, or only those outside a given rectangle, and can darken the screen except for a highlighted rectangle or circle around a widget ("UI/Mask Highlight" material), following that widget as it moves. Disabled, it neither draws nor catches anything.
---@class MaskImage : Vantor.Engine.UI.Image
MaskImage = {}

--- True when the blocker catches a touch at this point. The image's own alpha hit test comes first: with an alpha threshold set, a touch on a pixel of the sprite below it passes through.
---@param screenPoint Vector2
---@param eventCamera Vantor.Engine.Camera
---@return boolean
function MaskImage:IsRaycastLocationValid(screenPoint, eventCamera) end

---@param rect Vantor.Engine.RectTransform
---@param type any
---@overload fun(rect: Vantor.Engine.RectTransform, type: integer)
function MaskImage:ShowMask(rect, type) end

function MaskImage:HideMask() end

---@param widget Vantor.Engine.RectTransform
function MaskImage:SetColorRect(widget) end

--- Highlights a circle about the widget's pivot; a new radius for the same widget is taken too.
---@param widget Vantor.Engine.RectTransform
---@param radius number
function MaskImage:SetColorRound(widget, radius) end

---@param show boolean
function MaskImage:ShowColor(show) end

--- Forwards chosen pointer and drag events to the object underneath it (the first UI hit under the pointer that is neither this object nor UIEventPass.m_excludeObj), and calls its own single handlers. In DownUp mode the press is held back and delivered together with the release, and nothing is delivered when a drag came in between.
---@class UIEventPass : CustomEventBase
---@field m_passType any
---@field m_excludeObj Vantor.Engine.SceneObject A further object that is never a forwarding target.
UIEventPass = {}

---@param cmpt Vantor.Engine.Component
---@param listener fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function UIEventPass.SetClick(cmpt, listener) end

---@param cmpt Vantor.Engine.Component
---@param listener fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function UIEventPass.SetBeginDrag(cmpt, listener) end

---@param cmpt Vantor.Engine.Component
---@param listener fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function UIEventPass.SetOnDrag(cmpt, listener) end

---@param cmpt Vantor.Engine.Component
---@param listener fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function UIEventPass.SetEndDrag(cmpt, listener) end

---@param cmpt Vantor.Engine.Component
---@param listener fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
function UIEventPass.SetDownUp(cmpt, listener) end

--- Clears the five handlers and the held press; unlike the other listeners it adds the component when missing.
---@param cmpt Vantor.Engine.Component
function UIEventPass.RemoveAll(cmpt) end

---@param cmpt Vantor.Engine.Component
---@param passType integer
---@overload fun(self: UIEventPass, passType: any)
function UIEventPass.SetPassType(cmpt, passType) end

--- A horizontal drawer that, after a drag or a press elsewhere, runs by itself at a constant speed to one of its two ends. End 0 lies towards negative content velocity in a left-to-right drawer (positive right to left). A run ends when the content cannot go further that way.
---@class UnfoldScrollView : Vantor.Engine.UI.ScrollRect
---@field m_isLTR boolean
---@field m_offsetBoundary number
---@field m_autoSpeed number Content units per second.
UnfoldScrollView = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function UnfoldScrollView:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function UnfoldScrollView:OnEndDrag(eventData) end

function UnfoldScrollView:AutoUnfold() end

function UnfoldScrollView:SetFold() end

--- A flat textured strip from one point to another on the ground plane, its texture scrolling along it in the fixed step (paused until the first path).
---@class RenderPathLine : CRenderObject
---@field Pause boolean While true the texture does not scroll.
RenderPathLine = {}

--- Shows or hides the strip's renderer only; the object stays active and scrolling goes on.
---@param visible boolean
function RenderPathLine:Visible(visible) end

--- Lays the strip from posStart to posEnd, width wide: one texture unit per strip width along it. A width of 0 or less is refused. The mesh is built afresh, so a colour set before is dropped.
---@param posStart Vector3
---@param posEnd Vector3
---@param width number
function RenderPathLine:SetPath(posStart, posEnd, width) end

--- The texture's scroll speed along the strip, kept within 0..30.
---@param speed number
function RenderPathLine:SetSpeed(speed) end

--- Tints the strip of the last path; before the first path there is nothing to tint.
---@param color Color
function RenderPathLine:SetColor(color) end

--- Drives the object's animator for the scripts: plays and cross-fades named states (remembering the last one across disable and enable), sets the single parameter "state", steps by hand, and calls a handler registered per clip or state name when an "OnPlayEnd" clip event fires.
---@class RenderAnimate : CRenderObject
RenderAnimate = {}

--- The render animator of the object, added when it has none.
---@param go Vantor.Engine.SceneObject
---@return RenderAnimate
function RenderAnimate.GetListener(go) end

--- Remembers the state; cross-fades to it over the normalised duration while the animator's object is active.
---@param name string
---@param duration number
function RenderAnimate:CrossFade(name, duration) end

--- The state is remembered also when the animator cannot act yet (none, not initialised, object inactive); an enable restarts it with a zero-length cross-fade.
---@param name string
---@overload fun(name: string, speed: number)
function RenderAnimate:Play(name) end

---@param deltaTime number
function RenderAnimate:UpdateAnimator(deltaTime) end

--- Sets the parameter "state" when the controller has exactly that one parameter.
---@param state integer
function RenderAnimate:SetState(state) end

---@param name string
---@return boolean
function RenderAnimate:HasAnimate(name) end

---@param name string
---@param func fun(name: string)
function RenderAnimate:RegisterPlayEnd(name, func) end

--- Gives every clip of that name an "OnPlayEnd" event at its end (once per clip: clips are shared by every object that plays them) and registers the handler. A name no clip has is reported and registers nothing.
---@param clipName string
---@param func fun(name: string)
function RenderAnimate:RegisterPlayEndEventToClip(clipName, func) end

---@param name string
function RenderAnimate:UnRegisterPlayEnd(name) end

function RenderAnimate:ClearPlayEnd() end

function RenderAnimate:PlayEndHide() end

function RenderAnimate:RemoveAnimAction() end

---@param act fun()
function RenderAnimate:SetAnimAction(act) end

--- Stores the callback and gives every clip of that name an "AnimCallback" event at the trigger time (a fraction of the clip with isNormTime), once per clip. A name no clip has is reported and keeps the callback stored before.
---@param clipName string
---@param triggerTime number
---@param act fun()
---@param isNormTime boolean
function RenderAnimate:AddEventToClip(clipName, triggerTime, act, isNormTime) end

---@param ...
function RenderAnimate.AnimateEndHandler(...) end

--- Keeps a UI element over a scene object while the object or the camera moves: projected onto a canvas (HUDFollowTarget.SetFollowInfo) or placed in the world facing the camera (HUDFollowTarget.SetSampleFollowInfo). It places the element again only when the target's or the camera's position, or the camera's field of view, changed. A target behind the camera parks the element out of sight instead of drawing it mirrored.
---@class HUDFollowTarget : Vantor.Engine.ScriptBehaviour
---@field IsLoopFollow boolean
---@field offset Vector3
HUDFollowTarget = {}

--- Ends following: the element is parked out of sight and drawn first.
function HUDFollowTarget:StopFollow() end

--- Follows the target in the world: the element stands at it, facing as the camera does.
---@param target Vantor.Engine.Transform
---@param isLoopFollow boolean
---@param camera Vantor.Engine.Camera
function HUDFollowTarget:SetSampleFollowInfo(target, isLoopFollow, camera) end

--- Follows the target projected onto the canvas through the camera.
---@param canvas Vantor.Engine.Canvas
---@param target Vantor.Engine.Transform
---@param isLoopFollow boolean
---@param camera Vantor.Engine.Camera
function HUDFollowTarget:SetFollowInfo(canvas, target, isLoopFollow, camera) end

---@param isLoop boolean
function HUDFollowTarget:SetLoopFollow(isLoop) end

--- Keeps a UI element over an object that a second camera renders into a texture shown in the UI: the object's viewport point scaled by the displayed texture's size, plus an offset. It can also report when the object arrives at a destination (or stops for good short of it). Arrival is within 0.35 of the destination, or standing still for 3 s.
---@class HUDFollowTarget1 : Vantor.Engine.ScriptBehaviour
---@field IsLoopFollow boolean
---@field Offset Vector2
---@field TargetOffset Vector3
HUDFollowTarget1 = {}

function HUDFollowTarget1:StopFollow() end

---@param targetCamera Vantor.Engine.Camera
---@param target Vantor.Engine.Transform
---@param RenderTextureWidth number
---@param RenderTextureHeight number
---@param isLoopFollow boolean
function HUDFollowTarget1:SetFollowInfo(targetCamera, target, RenderTextureWidth, RenderTextureHeight, isLoopFollow) end

---@param x integer
---@param y integer
function HUDFollowTarget1:SetOffset(x, y) end

---@param x number
---@param y number
---@param z number
function HUDFollowTarget1:SetTargetOffset(x, y, z) end

--- Starts watching for the target's arrival at the point.
---@param x number
---@param y number
---@param z number
function HUDFollowTarget1:SetMoveDestPos(x, y, z) end

---@param callback fun()
function HUDFollowTarget1:SetArriveDestCallBack(callback) end

--- Places the marker for the target's current position now.
function HUDFollowTarget1:ResetPos() end

---@param isLoop boolean
function HUDFollowTarget1:SetLoopFollow(isLoop) end

--- Lets ordinary animation clips drive a skeleton: when ChildSpineCtrl.animationState changes it plays the open or close animation once; every frame it applies ChildSpineCtrl.color.
---@class ChildSpineCtrl : Vantor.Engine.ScriptBehaviour
---@field animationState any
---@field color Color
---@field skeletonGraphic Vantor.Skeleton.SkeletonGraphic
ChildSpineCtrl = {}

--- A 3D target: its callback runs on every trigger enter on its object (the other collider is not reported).
---@class TargetCollider : Vantor.Engine.ScriptBehaviour
TargetCollider = {}

---@param action fun()
function TargetCollider:SetOnTriggerEnterAction(action) end

--- A graphic that draws nothing but takes pointer hits like any other (a touch blocker).
---@class EmptyRaycast : Vantor.Engine.UI.MaskableGraphic
EmptyRaycast = {}

--- Rolls a label's number towards a new value over ScrollNumText.time seconds ("," every three digits), with a scale pulse to ScrollNumText.scale and back when that scale is not 1.
---@class ScrollNumText : Vantor.Engine.ScriptBehaviour
ScrollNumText = {}

--- Shows the number at once and stops a roll.
---@param newNum integer
function ScrollNumText:SetNumDirect(newNum) end

--- Starts rolling from the shown value to newNum.
---@param newNum integer
function ScrollNumText:SetScrollNum(newNum) end

--- Often used combinations of the engine's tween library. Every operation but ZrTween.cancel and ZrTween.FadeText answers the library's id of the tween it started; those ids are not the in-house engine's (VexelTween).
---@class ZrTween
ZrTween = {}

--- Cancels the tween with that id (and the second leg of a ZrTween.ScaleToValueEx).
---@param id integer
function ZrTween.cancel(id) end

---@param go Vantor.Engine.SceneObject
---@param pos Vector3
---@param time number
---@param onComplete fun()
---@return integer
function ZrTween.MoveToPosition(go, pos, time, onComplete) end

---@param go Vantor.Engine.SceneObject
---@param value number
---@param time number
---@return integer
function ZrTween.ScaleToValue(go, value, time) end

---@param go Vantor.Engine.SceneObject
---@param value number
---@param time number
---@param ease EaseType
---@return integer
function ZrTween.EaseScaleToValue(go, value, time, ease) end

--- An overshoot scale: to middle in 0.9 of the time, then to value in the rest. Answers the first leg's id.
---@param go Vantor.Engine.SceneObject
---@param value number
---@param time number
---@param middle number
---@return integer
function ZrTween.ScaleToValueEx(go, value, time, middle) end

---@param go Vantor.Engine.SceneObject
---@param x number
---@param time number
---@param ease EaseType
---@return integer
function ZrTween.EaseScaleX(go, x, time, ease) end

--- Swings the object along world x between where it is now and offset further, until cancelled.
---@param cmpt Vantor.Engine.Component
---@param offset number
---@param time number
---@return integer
function ZrTween.LoopMoveX(cmpt, offset, time) end

---@param cmpt Vantor.Engine.Component
---@param offset number
---@param time number
---@return integer
function ZrTween.LoopMoveLocalX(cmpt, offset, time) end

---@param cmpt Vantor.Engine.Component
---@param offset number
---@param time number
---@return integer
function ZrTween.LoopMoveLocalY(cmpt, offset, time) end

--- Fades the UI element on a rect transform; with loop it fades back and forth without end.
---@param trans Vantor.Engine.Transform
---@param alpha number
---@param time number
---@param loop boolean
---@return integer
function ZrTween.ImgAlphaToValue(trans, alpha, time, loop) end

---@param text VexelText
---@param alpha number
---@param time number
function ZrTween.FadeText(text, alpha, time) end

--- Grows a sliced or tiled sprite's drawn size from nothing to (x, y) every duration seconds, without end.
---@param sr Vantor.Engine.SpriteRenderer
---@param x integer
---@param y integer
---@param duration number
---@return integer
function ZrTween.CycleSRSizeToValue(sr, x, y, duration) end

--- The in-house tween engine: one persistent component ("~VexelTween") that keeps the live tween handles and steps them once per frame with the scaled frame time, from the last to the first. The factories (the other part of this class) make the tween objects, the transform, colour, slider and fill kinds from pools. Ids run 1 … 4294967294 and then start again at 1; 0 means none.
---@class VexelTween : Vantor.Engine.ScriptBehaviour
---@field Instance VexelTween
---@field TweenRtPosPool any
---@field TweenSliderPool any
---@field ImplementPool any Handles of ended tweens, handed to later tweens: a caller that keeps a handle compares its id.
VexelTween = {}

--- Creates the engine's object when it does not exist yet.
function VexelTween.Init() end

--- Moves a rect along y through the scripts' mappings of y to a position and to its canvas group's alpha.
---@param rt Vantor.Engine.RectTransform
---@param targetY number
---@param time number
---@param posResult fun(y: number): Vector2
---@param alphaResult fun(y: number): number
---@return Vexel.Tween.VexelImplement
function VexelTween.FuncMove(rt, targetY, time, posResult, alphaResult) end

---@param rt Vantor.Engine.RectTransform
---@param pos Vector2
---@param time number
---@return Vexel.Tween.VexelImplement
---@overload fun(go: Vantor.Engine.SceneObject, pos: Vector3, time: number): Vexel.Tween.VexelImplement
function VexelTween.Move(rt, pos, time) end

---@param go Vantor.Engine.SceneObject
---@param pos Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.MoveLocal(go, pos, time) end

---@param go Vantor.Engine.SceneObject
---@param pos Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.MoveLocalLookAt(go, pos, time) end

---@param go Vantor.Engine.SceneObject
---@param x number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.MoveLocalX(go, x, time) end

---@param go Vantor.Engine.SceneObject
---@param y number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.MoveLocalY(go, y, time) end

---@param go Vantor.Engine.SceneObject
---@param z number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.MoveLocalZ(go, z, time) end

---@param rt Vantor.Engine.RectTransform
---@param x number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.MoveX(rt, x, time) end

---@param rt Vantor.Engine.RectTransform
---@param y number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.MoveY(rt, y, time) end

---@param trans Vantor.Engine.Transform
---@param scale Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
---@overload fun(go: Vantor.Engine.SceneObject, scale: Vector3, time: number): Vexel.Tween.VexelImplement
function VexelTween.Scale(trans, scale, time) end

---@param trans Vantor.Engine.Transform
---@param euler Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
---@overload fun(go: Vantor.Engine.SceneObject, euler: Vector3, time: number): Vexel.Tween.VexelImplement
function VexelTween.Rotate(trans, euler, time) end

--- Turns each world axis the short way round (see VexelTween.closestRot).
---@param go Vantor.Engine.SceneObject
---@param euler Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.RotateMinAngle(go, euler, time) end

---@param trans Vantor.Engine.Transform
---@param euler Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
---@overload fun(go: Vantor.Engine.SceneObject, euler: Vector3, time: number): Vexel.Tween.VexelImplement
function VexelTween.RotateLocal(trans, euler, time) end

--- Turns local x to x; the target z is 0.
---@param go Vantor.Engine.SceneObject
---@param x number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.RotateLocalX(go, x, time) end

--- Turns local y to y; the target z is 0.
---@param go Vantor.Engine.SceneObject
---@param y number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.RotateLocalY(go, y, time) end

---@param go Vantor.Engine.SceneObject
---@param euler Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.RotateLocalMinAngle(go, euler, time) end

---@param graphic Vantor.Engine.UI.Graphic
---@param alpha number
---@param time number
---@return Vexel.Tween.VexelImplement
---@overload fun(sprite: Vantor.Engine.SpriteRenderer, alpha: number, time: number): Vexel.Tween.VexelImplement
function VexelTween.Alpha(graphic, alpha, time) end

---@param graphic Vantor.Engine.UI.Graphic
---@param color Color
---@param time number
---@return Vexel.Tween.VexelImplement
---@overload fun(sprite: Vantor.Engine.SpriteRenderer, color: Color, time: number): Vexel.Tween.VexelImplement
function VexelTween.Color(graphic, color, time) end

--- Rolls a number from start to target, grouped by thousands unless a number format is given.
---@param text Vantor.Engine.UI.Text
---@param start number
---@param target number
---@param time number
---@param toString string
---@return Vexel.Tween.VexelImplement
function VexelTween.JumpVal(text, start, target, time, toString) end

--- Rolls a grouped number shown inside a composite format ("{0}").
---@param text Vantor.Engine.UI.Text
---@param start number
---@param target number
---@param time number
---@param format string
---@return Vexel.Tween.VexelImplement
function VexelTween.JumpValFormat(text, start, target, time, format) end

---@param text Vantor.Engine.UI.Text
---@param start integer
---@param target integer
---@param time number
---@param toString string
---@return Vexel.Tween.VexelImplement
function VexelTween.JumpValLong(text, start, target, time, toString) end

---@param text Vantor.Engine.UI.Text
---@param start integer
---@param target integer
---@param time number
---@param format string
---@return Vexel.Tween.VexelImplement
function VexelTween.JumpValFormatLong(text, start, target, time, format) end

---@param slider Vantor.Engine.UI.Slider
---@param value number
---@param time number
---@return Vexel.Tween.VexelImplement
---@overload fun(slider: any, value: number, time: number): Vexel.Tween.VexelImplement
function VexelTween.SliderMove(slider, value, time) end

--- Moves the slider only upwards (direct) or only downwards, wrapping at 0 and 1.
---@param slider Vantor.Engine.UI.Slider
---@param value number
---@param time number
---@param direct boolean
---@return Vexel.Tween.VexelImplement
function VexelTween.SliderMoveDirect(slider, value, time, direct) end

---@param image Vantor.Engine.UI.Image
---@param fill number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.ImageFillAmount(image, fill, time) end

---@param rt Vantor.Engine.RectTransform
---@param size Vector3
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.CreateSizeDelta(rt, size, time) end

---@param rt Vantor.Engine.RectTransform
---@param x number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.CreateSizeDeltaX(rt, x, time) end

---@param rt Vantor.Engine.RectTransform
---@param y number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.CreateSizeDeltaY(rt, y, time) end

--- Spins about local y at rotateYSpeed degrees a second and bobs to local y targetPosY and back every time seconds.
---@param trans Vantor.Engine.Transform
---@param rotateYSpeed number
---@param targetPosY number
---@param time number
---@return Vexel.Tween.VexelImplement
function VexelTween.CrystalTween(trans, rotateYSpeed, targetPosY, time) end

--- Spins a wheel up to addSpeed degrees a second, cruises, then stops on targetRotate.
---@param trans Vantor.Engine.Transform
---@param addSpeed number
---@param targetRotate number
---@param addTime number
---@param normalTime number
---@param _findTime number
---@return Vexel.Tween.VexelImplement
function VexelTween.GoldRoulette(trans, addSpeed, targetRotate, addTime, normalTime, _findTime) end

--- The target angle, or that angle a turn more or less, whichever is nearest to from; ties go against the unchanged angle, and to + 360 wins over to − 360.
---@param from number
---@param to number
---@return number
function VexelTween.closestRot(from, to) end

--- Cancels every tween with that id; 0 does nothing.
---@param id integer
---@overload fun(go: Vantor.Engine.SceneObject)
function VexelTween.Cancel(id) end

---@param id integer
function VexelTween.Pause(id) end

---@param id integer
function VexelTween.Resume(id) end

---@param ...
function VexelTween.AlphaDelegate(...) end

---@param ...
function VexelTween.PositionDelegate(...) end

--- Script-facing facade of the sound module: each member forwards to one SoundModule operation. Plain sounds and loops are of the type SoundType.GAME, hero voices of SoundType.NPC. Main thread only.
---@class LuaSound
LuaSound = {}

---@return number
function LuaSound.GetSoundVolume() end

---@return number
function LuaSound.GetMusicVolume() end

--- Stores the effect volume (effects mute below 0.001).
---@param volume number
function LuaSound.SetSoundVolume(volume) end

--- Applies and stores the music volume (music mutes below 0.001).
---@param volume number
function LuaSound.SetMusicVolume(volume) end

--- True: full effect volume, not stored; false: back to the stored effect volume.
---@param isMax boolean
function LuaSound.SwitchSoundVolume(isMax) end

---@param name string
function LuaSound.PlaySound(name) end

--- Plays a sound of the given type (0 game, 1 NPC, 2 CG, 3 page).
---@param name string
---@param soundType integer
function LuaSound.PlayVoiceSound(name, soundType) end

--- Plays a hero voice; callback gets the clip's length in seconds once the clip is known, or 0 when nothing plays (muted, no name, failed load). It is not called when the voice is stopped while loading.
---@param name string
---@param callback fun(obj: number)
function LuaSound.PlayHeroSound(name, callback) end

---@param name string
function LuaSound.StopSound(name) end

---@param name string
function LuaSound.PlayLoopSound(name) end

---@param name string
function LuaSound.StopLoopSound(name) end

---@param name string
function LuaSound.PauseSound(name) end

---@param name string
function LuaSound.ResumeSound(name) end

--- Plays music from "sound/music/", cross-faded when isFade.
---@param name string
---@param isFade boolean
function LuaSound.PlayMusic(name, isFade) end

function LuaSound.StopMusic() end

function LuaSound.PauseMusic() end

function LuaSound.ResumeMusic() end

--- A toggle that shows an extra "unchecked" image while it is off.
---@class ToggleEx : Vantor.Engine.UI.Toggle
ToggleEx = {}

--- Sets the on-state (raising the change event when it changes) and shows the unchecked image exactly when off.
---@param val boolean
function ToggleEx:InitToggle(val) end

--- Script-facing facade of the host-platform services: nearly every member forwards to the operation of the same name of SDKModule, which hands it to the host application. Outcomes that the host gives later arrive as host messages and script events. Besides the published members, four telemetry helpers serve the framework's own start-up reports. Main thread only; an instance carries nothing.
---@class LuaSDKHelper
LuaSDKHelper = {}

--- Whether the host has reported its platform services initialised.
---@return boolean
function LuaSDKHelper.IsSDKInited() end

--- Opens or closes the developer window of the platform operations.
function LuaSDKHelper.OpenOrCloseSDKTest() end

---@return integer
function LuaSDKHelper.GetAvailableDiskSize() end

---@param language string
function LuaSDKHelper.SetLanguage(language) end

---@param version string
function LuaSDKHelper.SetAppVersion(version) end

function LuaSDKHelper.ReleaseResources() end

--- Tells the host the player is online; the client version goes with it.
---@param playerName string
---@param playerId string
---@param serverId string
---@param vipLevel integer
function LuaSDKHelper.Online(playerName, playerId, serverId, vipLevel) end

function LuaSDKHelper.Reline() end

function LuaSDKHelper.Offline() end

---@param playerName string
---@param playerId string
---@param serverId string
---@param sysPhoto string
---@param extension string
function LuaSDKHelper.UpdateUserRoleInfo(playerName, playerId, serverId, sysPhoto, extension) end

function LuaSDKHelper.Login() end

function LuaSDKHelper.ShowUserCenter() end

---@param scenesId integer
function LuaSDKHelper.ShowHikitsugiManageView(scenesId) end

function LuaSDKHelper.ShowAccountBind() end

function LuaSDKHelper.StartNewGame() end

function LuaSDKHelper.SwitchAccount() end

---@return boolean
function LuaSDKHelper.IsAccountBind() end

function LuaSDKHelper.ShowSocial() end

function LuaSDKHelper.ShowFAQ() end

---@param source string
---@param isDirect boolean
function LuaSDKHelper.Feedback(source, isDirect) end

---@param sectionId string
function LuaSDKHelper.ShowFAQSection(sectionId) end

---@param questionId string
function LuaSDKHelper.ShowSingleFAQ(questionId) end

function LuaSDKHelper.ReportFinishGuide() end

function LuaSDKHelper.ReportStartCheckOut() end

function LuaSDKHelper.ReportCancelPay() end

---@param money string
function LuaSDKHelper.ReportPay(money) end

---@param goodsAmount string
---@param currency string
---@param parameters string
function LuaSDKHelper.ReportPurchase(goodsAmount, currency, parameters) end

---@param level string
function LuaSDKHelper.ReportLevelUp(level) end

function LuaSDKHelper.ReportJoinAlliance() end

function LuaSDKHelper.ReportEnterGameStore() end

function LuaSDKHelper.ReportAlliance() end

function LuaSDKHelper.ReportPvp() end

function LuaSDKHelper.ReportGetGift() end

function LuaSDKHelper.ReportConsumerVirtualCurrency() end

function LuaSDKHelper.ReportEnterGiftBagStore() end

function LuaSDKHelper.ReportShare() end

--- Reports a named event to the host; a missing or empty message becomes {"result":"0"}.
---@param name string
---@param msg string
function LuaSDKHelper.ReportLogEvent(name, msg) end

--- Reports a named custom event; a missing or empty message becomes {"result":"0"}.
---@param name string
---@param msg string
function LuaSDKHelper.ReportCustomLogEvent(name, msg) end

--- Reports an error event; the message goes unchanged.
---@param name string
---@param msg string
function LuaSDKHelper.ReportLogError(name, msg) end

--- Tells the host whether the build is under store review.
---@param isGameReviewing boolean
function LuaSDKHelper.SetGameReviewing(isGameReviewing) end

---@param bizInfo string
function LuaSDKHelper.SetBizInfo(bizInfo) end

---@param request string
function LuaSDKHelper.RequestProducts(request) end

---@param request string
function LuaSDKHelper.RequestSubscriptions(request) end

---@param payInfoJson string
function LuaSDKHelper.Pay(payInfoJson) end

---@param payInfoJson string
function LuaSDKHelper.Subscribe(payInfoJson) end

function LuaSDKHelper.RestoreTransaction() end

function LuaSDKHelper.ProcessReward() end

function LuaSDKHelper.OpenAppStoreSubs() end

---@param shareName string
---@param shareType integer
---@param url string
---@param title string
---@param imgUrl string
function LuaSDKHelper.ShareLinkContent(shareName, shareType, url, title, imgUrl) end

---@param shareName string
---@param shareType integer
---@param imgPath string
---@param title string
---@param describe string
function LuaSDKHelper.SharePhotoContent(shareName, shareType, imgPath, title, describe) end

---@param url string
function LuaSDKHelper.ShowForms(url) end

---@param url string
function LuaSDKHelper.OpenSDKLink(url) end

--- Opens the privacy-policy page in the host.
function LuaSDKHelper.OpenUserProto() end

--- Opens the terms-of-service page in the host.
function LuaSDKHelper.OpenUserProtoOfTerms() end

---@return string
function LuaSDKHelper.GetUserProtoUrl() end

---@return string
function LuaSDKHelper.GetUserProtoUrlOfTerms() end

---@param url string
function LuaSDKHelper.OpenSettings(url) end

---@param userId string
---@param userName string
---@param serverId string
function LuaSDKHelper.OpenSDKInfoCenter(userId, userName, serverId) end

function LuaSDKHelper.StartRecordMsgVoice() end

function LuaSDKHelper.CancelRecordMsgVoice() end

function LuaSDKHelper.StopRecordMsgVoice() end

---@param lid string
function LuaSDKHelper.UploadMsgVoice(lid) end

---@param lid string
---@return integer
function LuaSDKHelper.GetMsgVoiceDuration(lid) end

---@param rid string
function LuaSDKHelper.DownloadMsgVoice(rid) end

---@param lid string
function LuaSDKHelper.PlayMsgVoice(lid) end

function LuaSDKHelper.StopPlayMsgVoice() end

function LuaSDKHelper.ChooseAvatar() end

function LuaSDKHelper.CaptureAvatar() end

---@param url string
function LuaSDKHelper.ReportAvatar(url) end

--- Asks the host for the avatar's last change; the answer comes as a host message.
function LuaSDKHelper.GetLastTime() end

---@param path string
---@return string
function LuaSDKHelper.GetAvatarUrl(path) end

---@param length string
function LuaSDKHelper.SetAvatarSize(length) end

--- Schedules a local notification with the message at that (local) time, daily when isRepeat.
---@param message string
---@param dt System.DateTime
---@param isRepeat boolean
function LuaSDKHelper.AddPush(message, dt, isRepeat) end

--- Cancels every local notification scheduled so far.
function LuaSDKHelper.ClearNotification() end

---@param gameVersion string
---@param userId string
---@param deviceId string
---@param kingdomId string
---@param allianceId string
function LuaSDKHelper.SetTVXParam(gameVersion, userId, deviceId, kingdomId, allianceId) end

---@param eventName string
---@param paramValue string
function LuaSDKHelper.AddTVXFixedParam(eventName, paramValue) end

---@param eventName string
---@param dataJson string
function LuaSDKHelper.LogEventTvx(eventName, dataJson) end

--- Hands version, device id and graphics facts to the host's analytics once its services are up.
function LuaSDKHelper.SetTVXParam_RawInfo() end

function LuaSDKHelper.ShowPolicyTerms() end

function LuaSDKHelper.HidePolicyTerms() end

---@return string
function LuaSDKHelper.GetCarrier() end

--- Removes the host's splash screen.
function LuaSDKHelper.DismissSplash() end

function LuaSDKHelper.GoToEvaluate() end

---@return boolean
function LuaSDKHelper.IsPrivacyOptionsRequired() end

function LuaSDKHelper.AdvertPresentPrivacyOptions() end

function LuaSDKHelper.AdvertRestPrivacyOptions() end

---@param qlnAdDebugGeography integer
---@param tagForUnderAgeOfConsent boolean
---@param testDeviceIdentifiers string
function LuaSDKHelper.AdvertInitWithConsent(qlnAdDebugGeography, tagForUnderAgeOfConsent, testDeviceIdentifiers) end

function LuaSDKHelper.AdvertInit() end

---@param adUnitID string
function LuaSDKHelper.AdvertPreloadWithInfo(adUnitID) end

---@param adUnitID string
---@param placementID string
---@param uuid string
function LuaSDKHelper.AdvertShowAndPreload(adUnitID, placementID, uuid) end

---@param devices string
function LuaSDKHelper.AdvertSetTestDeviceIdentifiers(devices) end

---@param adUnitID string
---@param placementID string
---@param uuid string
function LuaSDKHelper.AdvertShow(adUnitID, placementID, uuid) end

function LuaSDKHelper.AdvertStartPreload() end

function LuaSDKHelper.AdvertShowAdInspector() end

function LuaSDKHelper.AdvertCheckConsentCallback() end

---@param status integer
function LuaSDKHelper.AdvertSetConsentStatus(status) end

---@return integer
function LuaSDKHelper.AdvertGetConsentStatus() end

--- A new random identifier: 36 characters, lower-case hex in groups of 8-4-4-4-12.
---@return string
function LuaSDKHelper.GetNewGUID() end

---@param mapJson string
function LuaSDKHelper.GetAdvertisingStrategy(mapJson) end

function LuaSDKHelper.ShowAccountDeletedHintDialog() end

--- The host application's meta-data value for a key ("" when it has none).
---@param key string
---@return string
function LuaSDKHelper.GetMetaData(key) end

function LuaSDKHelper.TestCrash() end

function LuaSDKHelper.DisableSystemGesture() end

function LuaSDKHelper.EnableSystemGesture() end

---@return number
function LuaSDKHelper.GetAvailableMemory() end

---@return number
function LuaSDKHelper.GetUsedMemory() end

---@return number
function LuaSDKHelper.GetTotalMemory() end

---@return integer
function LuaSDKHelper.PushAuthorizationState() end

function LuaSDKHelper.OpenPushNotificationsSettings() end

function LuaSDKHelper.RequestNotificationPermission() end

---@return LuaSDKHelper
function LuaSDKHelper.New() end

--- The scripts' reporter of start-up steps, with its own seven-digit numbering. Each report goes to the host twice, as a log event and as a custom log event (AndroidSDK.LogEvent), whatever implementation the platform-services module holds. No framework code calls it: the scripts decide when each step is reported.
---@class SDKReportHelper
SDKReportHelper = {}

--- Reports a step by its number.
---@param eventType integer
function SDKReportHelper.ReportLogEvent(eventType) end

function SDKReportHelper.GameStart() end

function SDKReportHelper.GameShut() end

function SDKReportHelper.FrameworkInit() end

function SDKReportHelper.FrameworkInitFinish() end

function SDKReportHelper.CheckData() end

function SDKReportHelper.ModuleInit() end

function SDKReportHelper.ModuleInitFinish() end

function SDKReportHelper.InitLoadModule() end

function SDKReportHelper.InitLoadModuleFinish() end

function SDKReportHelper.StartGame() end

function SDKReportHelper.StartLuaState() end

function SDKReportHelper.LoadLuaPackage() end

function SDKReportHelper.StartLuaMain() end

---@return SDKReportHelper
function SDKReportHelper.New() end

--- Target platform kind.
---@class PlatformType
---@field Android PlatformType
---@field Editor PlatformType
---@field iOS PlatformType
PlatformType = {}

---@param value integer
---@return PlatformType
function PlatformType.IntToEnum(value) end

--- A check box: a button that flips a state, a tick image showing it and a tips text.
---@class CheckBoxEx : Vantor.Engine.ScriptBehaviour
CheckBoxEx = {}

--- Sets the state and the tick without telling the listeners.
---@param value boolean
function CheckBoxEx:SetValue(value) end

---@return boolean
function CheckBoxEx:GetValue() end

---@param listener fun(arg0: boolean)
function CheckBoxEx:AddValueChangeListener(listener) end

---@param tips string
function CheckBoxEx:SetTips(tips) end

--- Result of every completion callback of downloads, web requests and background works.
---@class ErrorCode
---@field DISK_FULL ErrorCode
---@field ERROR ErrorCode
---@field SUCCESS ErrorCode
---@field TIME_OUT ErrorCode
ErrorCode = {}

---@param value integer
---@return ErrorCode
function ErrorCode.IntToEnum(value) end

--- Makes the children of a list or panel pop in one after another: each grows to 1.2 and settles at 1 in 0.17 s, the next starting 0.1 s later. While the quality setting shows no entry animations the children simply stand at full size.
---@class ItemScaleAnimation : Vantor.Engine.ScriptBehaviour
ItemScaleAnimation = {}

function ItemScaleAnimation:ShowScaleAnimation() end

function ItemScaleAnimation:StopAnimation() end

--- Plays the UIAnimationTweens of a view by group name.
---@class UIAnimationManager : Vantor.Engine.ScriptBehaviour
---@field _dicTweens any
---@field allTweens any
UIAnimationManager = {}

--- Replaces the tweens; an empty list is ignored, and the groups are not rebuilt once built.
---@param tweens any
function UIAnimationManager:SetTweens(tweens) end

---@param group string
function UIAnimationManager:Play(group) end

---@param group string
function UIAnimationManager:Stop(group) end

---@param group string
function UIAnimationManager:ResetPos(group) end

--- Flip-book animation of an image widget's sprite name: named entries played once or looping at SimpleSpriteAnimation.fps, stepped in the late update, with a one-shot completion callback and a horizontal mirror per entry.
---@class SimpleSpriteAnimation : Vantor.Engine.ScriptBehaviour
---@field PerTime number Seconds per frame, 1 / SimpleSpriteAnimation.fps, recomputed after a rate change.
---@field Img Vantor.Engine.UI.VxImage
---@field curTime number
---@field isPlayOnAwake boolean
---@field isPlayRamdomOnAwake boolean
---@field animationInitDatas any
---@field img Vantor.Engine.UI.VxImage
SimpleSpriteAnimation = {}

---@param animationName string
---@param spriteNames any
---@param isReverse boolean
function SimpleSpriteAnimation:AddAnimation(animationName, spriteNames, isReverse) end

---@param animationName string
---@param prefix string
---@param startIndex integer
---@param endIndex integer
---@param isReverse boolean
function SimpleSpriteAnimation:AddAnimationByInfo(animationName, prefix, startIndex, endIndex, isReverse) end

--- Plays the entry from a random or the first frame; a one-frame entry never loops.
---@param animationName string
---@param isRandomStart boolean
---@param _isLoop boolean
---@param _callback fun()
function SimpleSpriteAnimation:Play(animationName, isRandomStart, _isLoop, _callback) end

--- Shows one frame of the entry and holds it; an index outside its frames is refused.
---@param animationName string
---@param index integer
function SimpleSpriteAnimation:PlayAndPause(animationName, index) end

function SimpleSpriteAnimation:Pause() end

function SimpleSpriteAnimation:Resume() end

function SimpleSpriteAnimation:Stop() end

---@param b boolean
function SimpleSpriteAnimation:SetLoop(b) end

--- Multiplies the rate; 0 stops the frames where they are, a negative factor is refused.
---@param scalar number
function SimpleSpriteAnimation:SetPlaySpeed(scalar) end

---@param newFps number
function SimpleSpriteAnimation:SetFPS(newFps) end

---@param scalar number
function SimpleSpriteAnimation:SetCurrentPlaySpeed(scalar) end

---@param newFps number
function SimpleSpriteAnimation:SetCurrentFPS(newFps) end

function SimpleSpriteAnimation:ClearAnimationInfo() end

--- Reveals a label's text character by character by cutting its mesh: one character every frame. Typewriter.typeSpeed is kept (argument and field) but does not set the pace. With rich text the zero-size quads of the tags are collapsed first, so the run ends as soon as every visible character is shown. Typewriter.OnTypeWriteEnd is called once per run.
---@class Typewriter : Vantor.Engine.UI.BaseMeshEffect
---@field OnTypeWriteEnd fun()
Typewriter = {}

---@param words string
---@overload fun(words: string, speed: number)
---@overload fun(words: string, speed: number, useRichText: boolean)
function Typewriter:StartTypewriting(words) end

--- Shows the whole text and completes the run.
function Typewriter:EndTypewriting() end

--- Stops the run where it is; the next mesh rebuild shows the whole text.
function Typewriter:StopTypewriting() end

--- Reveals a label one character per step of updateFrequency seconds from a layout of its own, or with TypewriterNew.coverWithAlpha fades the whole label in by 0.05 of group alpha per step (adding a canvas group when the object has none). TypewriterNew.completeFunc is called at the end.
---@class TypewriterNew : Vantor.Engine.ScriptBehaviour
---@field coverWithAlpha boolean
---@field completeFunc fun()
TypewriterNew = {}

--- Starts (or restarts) revealing words, one step every updateFrequency seconds.
---@param words string
---@param updateFrequency number
function TypewriterNew:StartTypewriting(words, updateFrequency) end

--- Shows everything at once and completes (only while playing).
function TypewriterNew:EndTypewriting() end

---@param vh any
---@overload fun(mesh: any)
function TypewriterNew:ModifyMesh(vh) end

--- A dropdown: shows the selected option's title, and on click opens a list of every option built from VexelDropdown.template (a hidden object whose child "Content" holds the row template first). Clicking a row selects it; a click anywhere else on the canvas closes the list. The list and a full-screen click blocker sit on canvases of their own above the screen. Rows sit row height + space apart; scripted values and AddOptions update a built list's rows and marks.
---@class VexelDropdown : Vantor.Engine.UI.Selectable
---@field template Vantor.Engine.RectTransform
---@field curLab Vantor.Engine.UI.Text
---@field space number Gap between rows.
---@field closeWithTrigger boolean Choosing an option closes the list.
---@field onValueChanged fun()
---@field value integer The selected option, −1 while none is. Set: clamped into the options and reported, unless the value given is the current index.
VexelDropdown = {}

--- Replaces the options; a list already built gets its rows again.
---@param titles string[]
function VexelDropdown:AddOptions(titles) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function VexelDropdown:OnPointerClick(eventData) end

function VexelDropdown:Hide() end

--- A scene sprite background scrolling sideways endlessly: two copies leapfrog each other once the front one passes the camera's edge by half a sprite. Without a camera the copies scroll but never wrap.
---@class LoopBG : Vantor.Engine.ScriptBehaviour
---@field Speed number Units per second along local x (negative: to the left).
---@field thisCamera Vantor.Engine.Camera
---@field show_Trans Vantor.Engine.Transform The sprite object; afterwards the copy in front.
LoopBG = {}

---@param speed number
function LoopBG:SetSpeed(speed) end

--- Couples a horizontal scroll list to a scene camera: the content's anchored x maps linearly to the camera's x (clamped by SceneCameraHelper.MaxPos), and SceneCameraHelper.Lookat slides the camera to a look-at height and back over one second of game time.
---@class SceneCameraHelper : Vantor.Engine.ScriptBehaviour
---@field scroll Vantor.Engine.UI.ScrollRect
---@field sceneCamera Vantor.Engine.Transform
---@field rect Vantor.Engine.RectTransform
---@field config Vector4
---@field MaxPos Vector2 The clamp of the camera's x (upper, lower). The defaults pin the camera at −320: templates set their range. A zero-width mapping range keeps x at config.w.
---@field initX number
---@field OldRectAnchoredPosition Vector3
---@field DragState boolean
SceneCameraHelper = {}

---@param camera Vantor.Engine.Transform
function SceneCameraHelper:SetSceneCamera(camera) end

---@param scrollRect Vantor.Engine.UI.ScrollRect
function SceneCameraHelper:SetScrollRect(scrollRect) end

--- Puts the content back at SceneCameraHelper.initX and the camera with it, without gliding.
function SceneCameraHelper:ReSetPos() end

--- Slides the camera to height y (at z 10) over one second; y = −999 slides back from the look-at point. The callback runs once when the slide ends. A slide back with no look-at point leaves both points zero: nothing moves and the callback is never called.
---@param y number
---@param callback fun()
function SceneCameraHelper:Lookat(y, callback) end

--- Plays the frames of a state of SpriteAnimationCtr.data in the facing direction SpriteAnimationCtr.currentDir, a number of passes (0 or less: forever), then calls a one-shot and a persistent callback and falls back to a default state. Draws through a scene sprite renderer or a UI image.
---@class SpriteAnimationCtr : Vantor.Engine.ScriptBehaviour
---@field renderType any
---@field image Vantor.Engine.UI.Image
---@field sprRender Vantor.Engine.SpriteRenderer
---@field data any
---@field startOnState string
---@field currentDir integer
---@field _fps number
SpriteAnimationCtr = {}

---@param newFps number
function SpriteAnimationCtr:SetFPS(newFps) end

---@param callBackFunc fun()
function SpriteAnimationCtr:SetCallBackFunc(callBackFunc) end

---@param stateName string
function SpriteAnimationCtr:SetDefualtState(stateName) end

--- Turns to a direction (from 1) and takes its frames; the frame index and timing stay. 0 or less is refused.
---@param dir integer
function SpriteAnimationCtr:SetDirection(dir) end

---@param stateName string
---@param loopTimes integer
---@param tempBackFunc fun()
function SpriteAnimationCtr:Play(stateName, loopTimes, tempBackFunc) end

---@param stateName string
---@param loopTimes integer
---@param tempBackFunc fun()
function SpriteAnimationCtr:PlayWithStop(stateName, loopTimes, tempBackFunc) end

---@param stateName string
---@return boolean
function SpriteAnimationCtr:IsStateName(stateName) end

function SpriteAnimationCtr:Stop() end

--- A scene component holding nothing but a table owned by the scripts.
---@class MonoData : Vantor.Engine.ScriptBehaviour
---@field data table The scripts' table (a reference, not a copy); kept while the component exists.
MonoData = {}

--- Collects the named descendants as the last children of this object, grouped by name in the given order, lowest z first.
---@class GameObjectArrangement : Vantor.Engine.ScriptBehaviour
GameObjectArrangement = {}

---@param names string[]
function GameObjectArrangement:OnArrangement(names) end

--- A popup's blurred still of everything behind it: the cameras carrying a CameraTexture render their normal frames into one shared capture texture (screen size × BlurTextureOnce.CameraTextureRate) while the global blur root shows on the screen; once all have rendered twice the capture is shrunk by BlurTextureOnce.DownSampleNum into this component's picture and blurred in two passes. The capture texture is shared by every blur that started during one capture and released by its last user. A released picture is kept on the global blur image for 10 frames, so a popup opened right after shows it during its own capture. The capture texture is "CameraTextureFor Blur" (depth 30, rounded up to 32); the picture is "BlurRT…", blurred twice through pass 0, there and back. A destroy mid-capture, and a failure after the start, give everything back; the 10 frames a released picture hangs on run on the shared timer, which a destroy does not stop.
---@class BlurTextureOnce : Vantor.Engine.ScriptBehaviour
---@field DownSampleNum integer
---@field BlurSize number
---@field CameraTextureRate number
BlurTextureOnce = {}

--- Starts a capture and blur.
function BlurTextureOnce:GenerateRender() end

--- Ends the capture and hangs the picture up for a moment.
function BlurTextureOnce:ReleaseRender() end

--- The aiming line of a shooter mini-game: turns the launcher towards the pointer within ±BubbleShooterController.angleLimit degrees and draws the shot's path, with its reflections off 3D colliders, through a line renderer.
---@class BubbleShooterController : Vantor.Engine.ScriptBehaviour
---@field isAiming boolean
---@field angle number
---@field lineRender Vantor.Engine.LineRenderer
---@field stratTransform Vantor.Engine.Transform
BubbleShooterController = {}

--- Turns the launcher towards the pointer: the signed angle from straight up, clamped.
function BubbleShooterController:RotateToMousePosition() end

--- A scene component whose behaviour lives in the table a script file returns: the file named by LuaBehaviour.LuaClass is loaded through the script host, and the component's creation, enabling, disabling and destruction call the table's "Awake", "OnEnable", "OnDisable" and "OnDistroy" (without arguments). An error inside one of them, or in loading the file, is not caught here: it surfaces as an exception of that life-cycle moment, which the engine logs for this component before it goes on with the frame.
---@class LuaBehaviour : Vantor.Engine.ScriptBehaviour
---@field LuaClass string The script file: a bare name, replaced by its full path on the first load.
LuaBehaviour = {}

--- The scripts' web view: one component, kept across scene loads, that owns one platform view. Calls go to the page (show, load, call a JavaScript function, close); the page answers with the host messages "OnLoadingUrl" (a page load started) and "OnJsCall" (a message of the form name "?" argument, dispatched to the handlers the scripts registered by name).
---@class SDKWebView : Vantor.Engine.ScriptBehaviour
---@field Instance SDKWebView The one web view: found in the loaded scenes, else created (and initialised) on first use.
---@field onLoadingUrl fun(obj: string) Called with the URL whenever the page starts loading one.
SDKWebView = {}

--- Closes and drops the one web view; the next SDKWebView.Instance builds a new one.
function SDKWebView.DisposeIns() end

---@param top integer
---@param bottom integer
---@param left integer
---@param right integer
function SDKWebView:Show(top, bottom, left, right) end

--- Loads the page; without a platform view, an http or https page opens in the system browser.
---@param url string
function SDKWebView:LoadUrl(url) end

--- Closes the page and forgets the JavaScript handlers; the platform view stays for a later show.
function SDKWebView:Close() end

---@param funName string
---@param msg string
function SDKWebView:CallJS(funName, msg) end

--- Registers (or replaces) the handler of a JavaScript message name; nothing without a platform view.
---@param interfaceName string
---@param action fun(obj: string)
---@param isAddScriptMessageHandler boolean
function SDKWebView:RegistJsInterfaceAction(interfaceName, action, isAddScriptMessageHandler) end

--- Removes the handler of a name, whichever action is passed; nothing without a platform view.
---@param interfaceName string
---@param action fun(obj: string)
---@param isRmScriptMessageHandler boolean
function SDKWebView:UnregistJsInterfaceAction(interfaceName, action, isRmScriptMessageHandler) end

--- Spawns randomly chosen effect objects at spawn points, at random intervals, with random roll and size. Effect objects are pooled per kind: a kind's own object is its first instance, copies are made only when none is hidden, and kinds with hidden objects (or fewer copies than there are nodes) are preferred. Times are scaled seconds since start. Plays when enabled, runs out when disabled; a play ends (and deactivates the object) once every node has ended.
---@class Fireworks : Vantor.Engine.ScriptBehaviour
---@field m_nodeLst any
---@field m_effectObjs any
Fireworks = {}

function Fireworks:Play() end

--- Stops spawning; with isNow every shown effect goes at once, else they run out. Nodes showing nothing end now.
---@param isNow boolean
function Fireworks:Stop(isNow) end

--- The gesture library's record of one gesture event (tap, long tap, drag, swipe, pinch, twist...), handed to every handler of the event. Screen positions have their origin at the bottom left; the picked object is the one under the gesture's first touch (two-finger gestures: under the fingers' midpoint when the second went down), and Gesture.hitPoint is where the pick ray through the current position met a collider.
---@class Gesture
---@field actionTime number Unscaled seconds since the gesture's first touch went down.
---@field deltaPinch number Change of the fingers' distance since the last pinch event (positive: apart).
---@field deltaPosition Vector2
---@field deltaTime number Unscaled seconds since the previous frame.
---@field fingerIndex integer The finger (0 first); -1 for two-finger gestures.
---@field hitPoint Vector3 The world point where the pick ray through Gesture.position met a collider; zero when it met none.
---@field isGuiCamera boolean The picking camera is an interface camera.
---@field isOverGui boolean The touch was over an interface element when the gesture began.
---@field pickedCamera Vantor.Engine.Camera
---@field pickedObject Vantor.Engine.SceneObject
---@field pickedUIElement Vantor.Engine.SceneObject
---@field position Vector2
---@field startPosition Vector2
---@field swipe any
---@field swipeLength number Pixels from the start to the current position, and that vector.
---@field swipeVector Vector2
---@field touchCount integer
---@field twistAngle number Degrees the fingers turned since the last twist event (positive: counter-clockwise).
---@field twoFingerDistance number
---@field type any
Gesture = {}

---@return number
---@return number
---@return number
function Gesture:GetGestureHitPoint() end

---@return number
---@return number
function Gesture:GetGestureDeltaPos() end

---@return number
---@return number
function Gesture:GetGesturePos() end

--- Degrees of the swipe vector from the x axis, counter-clockwise (-180..180).
---@return number
function Gesture:GetSwipeOrDragAngle() end

--- The world point under the gesture's position at depth z from the picking camera (the main camera when none picked).
---@param z number
---@return Vector3
function Gesture:GetTouchToWorldPoint(z) end

---@return Gesture
function Gesture.New() end

--- The tween library: tweens of placement, scale, rotation, UI position, colour and alpha, value tweens with update actions, and Bézier paths. All tweens advance once per frame (before late update) on scaled time, or on real time when asked. Each tween has an integer id that no other live tween shares; 0 means none. Main thread only.
---@class Tween
---@field Count integer Number of live tweens.
Tween = {}

--- Fades the graphic (the component itself, or the first graphic on its object) to an alpha.
---@param graphicOrRect Vantor.Engine.Component
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.Alpha(graphicOrRect, to, time) end

--- Point at progress t of the cubic Bézier curve p0 → p3.
---@param p0 Vector3
---@param p1 Vector3
---@param p2 Vector3
---@param p3 Vector3
---@param t number
---@return Vector3
function Tween.Bezier(p0, p1, p2, p3, t) end

--- Ends the tween with this id without its completion. Unknown ids (0, −1, ended) do nothing.
---@param id integer
---@overload fun(id: integer, callOnComplete: boolean)
---@overload fun(obj: Vantor.Engine.SceneObject, callOnComplete: boolean)
function Tween.Cancel(id) end

---@param callOnComplete boolean
function Tween.CancelAll(callOnComplete) end

--- Tints the graphic (the component itself, or the first graphic on its object) to a colour.
---@param graphicOrRect Vantor.Engine.Component
---@param to Color
---@param time number
---@return TweenDescriptor
function Tween.Color(graphicOrRect, to, time) end

--- Runs an action after a delay (scaled seconds).
---@param delay number
---@param action fun()
---@return TweenDescriptor
function Tween.DelayedCall(delay, action) end

--- The live tween with this id, or null.
---@param id integer
---@return TweenDescriptor
function Tween.Find(id) end

---@param id integer
---@return boolean
---@overload fun(obj: Vantor.Engine.SceneObject): boolean
function Tween.IsTweening(id) end

---@param obj Vantor.Engine.SceneObject
---@param to Vector3
---@param time number
---@return TweenDescriptor
function Tween.Move(obj, to, time) end

--- Moves a UI rect's anchored position.
---@param rect Vantor.Engine.RectTransform
---@param to Vector2
---@param time number
---@return TweenDescriptor
function Tween.MoveAnchored(rect, to, time) end

--- Moves a UI rect's anchored x.
---@param rect Vantor.Engine.RectTransform
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveAnchoredX(rect, to, time) end

--- Moves a UI rect's anchored y.
---@param rect Vantor.Engine.RectTransform
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveAnchoredY(rect, to, time) end

--- Moves along the cubic Bézier curve p0 → p3 with control points p1, p2 (world, or local when asked).
---@param obj Vantor.Engine.SceneObject
---@param p0 Vector3
---@param p1 Vector3
---@param p2 Vector3
---@param p3 Vector3
---@param time number
---@param local_ boolean
---@return TweenDescriptor
function Tween.MoveBezier(obj, p0, p1, p2, p3, time, local_) end

---@param obj Vantor.Engine.SceneObject
---@param to Vector3
---@param time number
---@return TweenDescriptor
function Tween.MoveLocal(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveLocalX(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveLocalY(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveLocalZ(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveX(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveY(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.MoveZ(obj, to, time) end

---@param id integer
function Tween.Pause(id) end

function Tween.PauseAll() end

---@param id integer
function Tween.Resume(id) end

function Tween.ResumeAll() end

--- Turns to world Euler angles (degrees).
---@param obj Vantor.Engine.SceneObject
---@param toEuler Vector3
---@param time number
---@return TweenDescriptor
function Tween.Rotate(obj, toEuler, time) end

--- Turns to local Euler angles (degrees).
---@param obj Vantor.Engine.SceneObject
---@param toEuler Vector3
---@param time number
---@return TweenDescriptor
function Tween.RotateLocal(obj, toEuler, time) end

--- Turns about z to the local angle (degrees), from the current local z angle.
---@param obj Vantor.Engine.SceneObject
---@param toAngle number
---@param time number
---@return TweenDescriptor
function Tween.RotateZ(obj, toAngle, time) end

---@param obj Vantor.Engine.SceneObject
---@param to Vector3
---@param time number
---@return TweenDescriptor
function Tween.Scale(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.ScaleX(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.ScaleY(obj, to, time) end

---@param obj Vantor.Engine.SceneObject
---@param to number
---@param time number
---@return TweenDescriptor
function Tween.ScaleZ(obj, to, time) end

--- A new sequence: tweens appended to it play one after the other.
---@return TweenSequence
function Tween.Sequence() end

--- A float from → to; onUpdate gets each value. Attached to attachTo when given.
---@param attachTo Vantor.Engine.SceneObject
---@param from number
---@param to number
---@param time number
---@param onUpdate fun(obj: number)
---@return TweenDescriptor
---@overload fun(from: number, to: number, time: number, onUpdate: fun(obj: number)): TweenDescriptor
---@overload fun(attachTo: Vantor.Engine.SceneObject, from: Color, to: Color, time: number, onUpdate: fun(obj: Color)): TweenDescriptor
---@overload fun(attachTo: Vantor.Engine.SceneObject, from: Vector3, to: Vector3, time: number, onUpdate: fun(obj: Vector3)): TweenDescriptor
function Tween.Value(attachTo, from, to, time, onUpdate) end

--- A running tween. Made by the Tween operations; the setters return the tween so they chain. Once the tween has ended (completed or cancelled) the setters do nothing and TweenDescriptor.IsAlive is false; its id is then free again.
---@class TweenDescriptor
---@field Duration number Seconds of one pass.
---@field Id integer The tween's id: unique among live tweens, never 0.
---@field IsAlive boolean True until the tween completes or is cancelled.
---@field IsPaused boolean
---@field Target Vantor.Engine.SceneObject The scene object the tween acts on or is attached to, if any.
TweenDescriptor = {}

---@param ...
function TweenDescriptor.ActionMethod(...) end

--- Ends the tween; with callOnComplete its completion runs first.
---@param callOnComplete boolean
function TweenDescriptor:Cancel(callOnComplete) end

---@param ...
function TweenDescriptor.EaseFunction(...) end

---@return TweenDescriptor
function TweenDescriptor:Pause() end

---@return TweenDescriptor
function TweenDescriptor:Resume() end

--- Seconds before the tween starts; its start value is read when the delay ends.
---@param seconds number
---@return TweenDescriptor
function TweenDescriptor:SetDelay(seconds) end

---@param ease EaseType
---@return TweenDescriptor
---@overload fun(curve: any): TweenDescriptor
function TweenDescriptor:SetEase(ease) end

--- Runs on real (unscaled) time, unaffected by the time scale.
---@param ignore boolean
---@return TweenDescriptor
function TweenDescriptor:SetIgnoreTimeScale(ignore) end

--- Restarts from the start value; count passes in all, −1 endless.
---@param count integer
---@return TweenDescriptor
function TweenDescriptor:SetLoopClamp(count) end

--- Plays forth and back; each direction is one pass; count passes in all, −1 endless.
---@param count integer
---@return TweenDescriptor
function TweenDescriptor:SetLoopPingPong(count) end

---@param type any
---@return TweenDescriptor
function TweenDescriptor:SetLoopType(type) end

---@param action fun()
---@return TweenDescriptor
function TweenDescriptor:SetOnComplete(action) end

--- Runs the completion action at the end of every pass as well, not only at the end of the last.
---@param onRepeat boolean
---@return TweenDescriptor
function TweenDescriptor:SetOnCompleteOnRepeat(onRepeat) end

---@param action fun()
---@return TweenDescriptor
function TweenDescriptor:SetOnStart(action) end

--- Per update: the current value of a float tween, or the eased progress of any other.
---@param action fun(obj: number)
---@return TweenDescriptor
---@overload fun(action: fun(obj: Color)): TweenDescriptor
---@overload fun(action: fun(obj: Vector3)): TweenDescriptor
function TweenDescriptor:SetOnUpdate(action) end

--- Number of passes (−1 endless). With a count above 1 and no loop type set, the tween clamps.
---@param count integer
---@return TweenDescriptor
function TweenDescriptor:SetRepeat(count) end

--- Attaches the tween to a scene object: it ends when the object is destroyed and is cancelled with it.
---@param obj Vantor.Engine.SceneObject
---@return TweenDescriptor
function TweenDescriptor:SetTarget(obj) end

---@return string
function TweenDescriptor:ToString() end

--- Tweens, pauses and actions played one after the other. Each appended tween is delayed until everything appended before it has ended; append tweens in the frame they are made.
---@class TweenSequence
---@field Duration number Seconds from the sequence's start to the end of what was appended.
---@field IsAlive boolean True while any part of the sequence is still to play.
TweenSequence = {}

---@param tween TweenDescriptor
---@return TweenSequence
function TweenSequence:Append(tween) end

---@param action fun()
---@return TweenSequence
function TweenSequence:AppendCallback(action) end

---@param seconds number
---@return TweenSequence
function TweenSequence:AppendDelay(seconds) end

---@param callOnComplete boolean
function TweenSequence:Cancel(callOnComplete) end

---@return TweenSequence
function TweenSequence.New() end

--- Ease curves of the tween library. The numbers are stable: scripts pass them through unchanged.
---@class EaseType
---@field AnimationCurve EaseType
---@field EaseInBack EaseType
---@field EaseInBounce EaseType
---@field EaseInCirc EaseType
---@field EaseInCubic EaseType
---@field EaseInElastic EaseType
---@field EaseInExpo EaseType
---@field EaseInOutBack EaseType
---@field EaseInOutBounce EaseType
---@field EaseInOutCirc EaseType
---@field EaseInOutCubic EaseType
---@field EaseInOutElastic EaseType
---@field EaseInOutExpo EaseType
---@field EaseInOutQuad EaseType
---@field EaseInOutQuart EaseType
---@field EaseInOutQuint EaseType
---@field EaseInOutSine EaseType
---@field EaseInQuad EaseType
---@field EaseInQuart EaseType
---@field EaseInQuint EaseType
---@field EaseInSine EaseType
---@field EaseOutBack EaseType
---@field EaseOutBounce EaseType
---@field EaseOutCirc EaseType
---@field EaseOutCubic EaseType
---@field EaseOutElastic EaseType
---@field EaseOutExpo EaseType
---@field EaseOutQuad EaseType
---@field EaseOutQuart EaseType
---@field EaseOutQuint EaseType
---@field EaseOutSine EaseType
---@field Linear EaseType
EaseType = {}

---@param value integer
---@return EaseType
function EaseType.IntToEnum(value) end

--- The log facade shared by the framework and the scripts. Three process-wide switches: the console switch (lines go to the engine console; off: to Debugger.Logger), the enable switch (info and warning lines are produced and every line gets the time and frame prefix), and the logger. Errors and exceptions are always produced. Safe from any thread.
---@class Debugger
---@field Logger any Receives lines while Debugger.UseConsole is off.
---@field Now fun(): System.DateTime Time source of the prefix; tests fix it.
---@field UseConsole boolean Console switch: true sends lines to the engine console, false to Debugger.Logger.
---@field UseLog boolean Enable switch: info and warning lines, and the prefix.
Debugger = {}

---@param str string
---@overload fun(format: string, args: any[])
function Debugger.Log(str) end

---@param str string
---@overload fun(format: string, args: any[])
function Debugger.LogError(str) end

--- An exception line: the message as the line, its managed frames as the line's stack (once, not in both).
---@param e any
---@overload fun(str: string, e: any)
function Debugger.LogException(e) end

---@param str string
---@overload fun(format: string, args: any[])
function Debugger.LogWarning(str) end

--- The prefix: local time "HH:mm:ss", ".", the milliseconds unpadded, "-", the frame count modulo 999, ": ". For 09:05:03.007 in frame 999 that is "09:05:03.7-0: ".
---@param t System.DateTime
---@param frame integer
---@return string
function Debugger.Prefix(t, frame) end

--- Named measurement scopes for scripts: LuaProfiler.BeginSample and LuaProfiler.EndSample nest; each closed scope adds its real time and one call to its name's totals. Main thread only.
---@class LuaProfiler
---@field OpenCount integer Number of scopes open now.
LuaProfiler = {}

---@param name string
function LuaProfiler.BeginSample(name) end

--- Drops every total and open scope.
function LuaProfiler.Clear() end

--- Closes the innermost open scope; with none open it does nothing.
function LuaProfiler.EndSample() end

--- The totals by name, in name order.
---@return any
function LuaProfiler.Samples() end

--- Opens a scope that the returned value closes when disposed: using var _ = LuaProfiler.Scope("name");.
---@param name string
---@return any
function LuaProfiler.Scope(name) end

--- The framework's text-input control, built on the engine's input field. On top of it: the script surface (properties by their script names), the focus event, emoji support (emoji are one private-use unit each in InputFieldEx.text; the clipboard and the on-screen keyboard get real emoji), the emoji filter of fields without it, and a VexelText label that gets its text already shaped for right-to-left scripts, with emoji placeholders.
---@class InputFieldEx : Vantor.Engine.UI.Selectable
---@field isFocused boolean
---@field touchScreenKeyboard any
---@field multiLine boolean
---@field wasCanceled boolean
---@field minWidth number
---@field preferredWidth number Width of the text on one line, in label units (the text itself, not its shaped or masked form).
---@field flexibleWidth number
---@field minHeight number
---@field preferredHeight number Height of the text wrapped at the label's width, in label units.
---@field flexibleHeight number
---@field layoutPriority integer
---@field _mOnFocusChanged any
---@field shouldHideMobileInput boolean
---@field text string
---@field caretBlinkRate number
---@field caretWidth integer
---@field textComponent Vantor.Engine.UI.Text
---@field placeholder Vantor.Engine.UI.Graphic
---@field caretColor Color
---@field customCaretColor boolean
---@field selectionColor Color
---@field onEndEdit any
---@field onValueChanged any
---@field onFocusChanged any
---@field onValidateInput fun(text: string, charIndex: integer, addedChar: integer): integer
---@field characterLimit integer
---@field contentType any
---@field lineType any
---@field inputType any
---@field keyboardType any
---@field characterValidation any
---@field readOnly boolean
---@field asteriskChar integer
---@field caretPosition integer
---@field selectionAnchorPosition integer
---@field selectionFocusPosition integer
InputFieldEx = {}

---@param shift boolean
function InputFieldEx:MoveTextEnd(shift) end

---@param shift boolean
function InputFieldEx:MoveTextStart(shift) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function InputFieldEx:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function InputFieldEx:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function InputFieldEx:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function InputFieldEx:OnPointerDown(eventData) end

--- Runs the label update.
function InputFieldEx:ForceLabelUpdate() end

---@param update any
function InputFieldEx:Rebuild(update) end

function InputFieldEx:LayoutComplete() end

function InputFieldEx:GraphicUpdateComplete() end

--- Asks for focus at the next late update.
function InputFieldEx:ActivateInputField() end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function InputFieldEx:OnSelect(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function InputFieldEx:OnPointerClick(eventData) end

--- Ends editing: restores the text when cancelled, then raises the end-edit and focus events.
function InputFieldEx:DeactivateInputField() end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function InputFieldEx:OnDeselect(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function InputFieldEx:OnSubmit(eventData) end

function InputFieldEx:CalculateLayoutInputHorizontal() end

function InputFieldEx:CalculateLayoutInputVertical() end

--- Colours the field's label; the caret follows unless it has a colour of its own.
---@param input InputFieldEx
---@param color Color
function InputFieldEx.SetInputTextColor(input, color) end

--- Sets the content type by its number (the preset applies).
---@param input InputFieldEx
---@param contentType integer
function InputFieldEx.SetContentType(input, contentType) end

--- Sets the line type by its number; any number is stored (every one but 0 is multi-line).
---@param input InputFieldEx
---@param lineType integer
function InputFieldEx.SetLineType(input, lineType) end

--- Clears the value-changed, end-edit and focus listeners, in that order.
---@param input InputFieldEx
---@overload fun(input: Vantor.Engine.UI.InputField)
function InputFieldEx.RemoveAllListeners(input) end

---@param input InputFieldEx
---@param action fun(arg0: string)
---@overload fun(input: Vantor.Engine.UI.InputField, action: fun(arg0: string))
function InputFieldEx.AddInputEndEdit(input, action) end

---@param input InputFieldEx
---@param action fun(arg0: string)
---@overload fun(input: Vantor.Engine.UI.InputField, action: fun(arg0: string))
function InputFieldEx.AddInputValueChange(input, action) end

--- Adds a listener of the focus event (true when editing begins, false when it ends); twice adds it twice.
---@param input InputFieldEx
---@param action fun(arg0: boolean)
function InputFieldEx.AddInputFocusChange(input, action) end

---@param input InputFieldEx
---@overload fun(input: Vantor.Engine.UI.InputField)
function InputFieldEx.ActiveInputField(input) end

---@param ...
function InputFieldEx.OnValidateInput(...) end

--- A toggle group whose items are the children of its own object, one toggle each. It answers the position of the toggle that is on and greys single items out.
---@class ToggleGroupEx : Vantor.Engine.UI.ToggleGroup
ToggleGroupEx = {}

--- The sibling index of the first item whose toggle is on; −1 when none is.
---@return integer
function ToggleGroupEx:GetActiveIndex() end

--- Makes the item's toggle not interactable, hides its first image and colours its first text red.
---@param index integer
function ToggleGroupEx:SetDisable(index) end

--- Shows the item's first child, colours its first text white and makes its toggle interactable again.
---@param index integer
function ToggleGroupEx:SetEnabled(index) end

--- A recycling strip of rows whose sizes may differ (a chat or history list). The scripts give it a few row objects that the content's layout group stacks in child order; as the content scrolls, the first row object moves to the end (or the last to the front), the content shifts by that row's size so nothing visibly jumps, and VexelAutoScroll.onLoopFront / VexelAutoScroll.onLoopBack ask the scripts to fill it. Optional fixed top and bottom items, a head panel shown only at the first data row, and a release gesture: pulling the content's end more than 50 units past the view's end and letting go raises VexelAutoScroll.onRelease. A vertical strip starts at its top, a horizontal one at its left. The content (and the drag start) shifts by the moved row's size. The release is armed for the rest of a release once a pull-back sees it and fires onRelease once, when the last pull-back of that release ends.
---@class VexelAutoScroll : CanvasModeBehaviour
---@field m_Horizontal boolean
---@field m_Vertical boolean
---@field m_Viewport Vantor.Engine.RectTransform
---@field m_Content Vantor.Engine.RectTransform
---@field m_HeadPanel Vantor.Engine.RectTransform
---@field m_TopItem Vantor.Engine.RectTransform
---@field m_BottomItem Vantor.Engine.RectTransform
---@field onLoopFront fun(obj: integer)
---@field onLoopBack fun(obj: integer)
---@field onDragBegin fun()
---@field onPointerDown fun()
---@field m_ReleaseText Vantor.Engine.UI.Text
---@field m_ReleasePosition any
---@field m_ReleaseEndShow any
---@field onRelease fun()
VexelAutoScroll = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function VexelAutoScroll:OnPointerDown(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function VexelAutoScroll:OnPointerUp(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function VexelAutoScroll:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function VexelAutoScroll:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function VexelAutoScroll:OnDrag(eventData) end

---@param position Vector2
function VexelAutoScroll:SetContentPosition(position) end

--- One content step, stretched past the ends, then the recycling decision; true when it overshoots by more than the clamp length.
---@param delta Vector2
---@return boolean
function VexelAutoScroll:MoveDistance(delta) end

--- Takes the row objects; curIndex is the 1-based first data row they show.
---@param loopItems Vantor.Engine.RectTransform[]
---@param curIndex integer
function VexelAutoScroll:InitLoop(loopItems, curIndex) end

---@param loopItems Vantor.Engine.RectTransform[]
function VexelAutoScroll:ResetLoop(loopItems) end

--- Hides the release text while more data rows lie beyond the window; else shows it at the content's end (or start).
function VexelAutoScroll:ResetReleasePos() end

---@param active boolean
function VexelAutoScroll:SetReleaseActive(active) end

---@param addCount integer
function VexelAutoScroll:AddCurrentIndex(addCount) end

---@param loopMax integer
function VexelAutoScroll:SetLoopMax(loopMax) end

--- How many rows of the object's height the view holds, rounded up.
---@param obj Vantor.Engine.SceneObject
---@return integer
function VexelAutoScroll:GetLoopMax(obj) end

--- After a content step: moves at most one row object from one end to the other, then shows or hides the head panel.
function VexelAutoScroll:ResetLoopPosition() end

--- Pulls the content back into the view over VexelAutoScroll.ElasticTime. With b_refresh, a release armed by this pull (or by an earlier one of the same release) fires VexelAutoScroll.onRelease once, when the pull-back ends.
---@param b_refresh boolean
function VexelAutoScroll:TweenBack(b_refresh) end

--- Whether the content's end has been pulled more than the release border past the view's end.
---@return boolean
function VexelAutoScroll:CheckRefrush() end

---@param executing any
function VexelAutoScroll:Rebuild(executing) end

function VexelAutoScroll:LayoutComplete() end

function VexelAutoScroll:GraphicUpdateComplete() end

--- The base of the framework's own scroll rects: it finds the canvas that draws the widget and tells whether that canvas is shown, so a hidden list stops stepping itself.
---@class CanvasModeBehaviour : Vantor.Engine.EventSystems.UIBehaviour
---@field RootCanvas Vantor.Engine.Canvas The nearest canvas on this object or above it; looked up again while none is found.
---@field RootCanvasTransform Vantor.Engine.Transform
CanvasModeBehaviour = {}

--- True when no canvas draws the widget, else whether that canvas is enabled.
---@return boolean
function CanvasModeBehaviour:CheckIsShow() end

--- The settings of a focus list (a carousel): one item rests at the centre, the others sit at a fixed pitch and shrink and fade with their distance from it. Dragging moves every item; on release, or when an item is clicked, the nearest (or clicked) item glides to the centre and becomes the focus. UILineFocusScroll is the straight-line kind. Items sit at a pitch of the length ÷ ScrollShowCount (at least one), their scale and alpha falling per pitch from the centre; glides are value tweens of distance ÷ MoveTweenSpeed seconds; looping wraps items past half the length, re-layering around the focus. Without looping, a list pulled a pitch past an end takes only steps back. The content's tilt is asin(d ÷ R) within ±90°; its offset uses at most 89°.
---@class UIFocusScroll : Vantor.Engine.ScriptBehaviour
---@field Clockwise boolean Items run towards positive coordinates from the list's near edge; false mirrors the layout.
UIFocusScroll = {}

function UIFocusScroll:Init() end

--- One item of a focus list: it reports clicks and hears when it gains or loses the focus.
---@class UIFocusScrollItem : Vantor.Engine.ScriptBehaviour
---@field OnFocus fun()
---@field OnDefocus fun()
---@field OnClick fun(arg1: UIFocusScrollItem, arg2: Vantor.Engine.EventSystems.PointerEventData)
UIFocusScrollItem = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function UIFocusScrollItem:OnPointerClick(eventData) end

--- The base of the world map's render objects: caches its transform, runs an initialisation and a shutdown hook, fades its object in or out with a completion callback, and cancels the tween library's tweens it started when destroyed.
---@class CRenderObject : Vantor.Engine.ScriptBehaviour
---@field CacheTran Vantor.Engine.Transform The object's own transform.
CRenderObject = {}

--- Destroys the component's scene object.
function CRenderObject:Dispose() end

--- Stores the callback (replacing any earlier one; none clears it) and fades.
---@param visible boolean
---@param onComplete fun(visible: boolean)
function CRenderObject:Fade(visible, onComplete) end

---@param ...
function CRenderObject.FadeCompleteHandler(...) end

--- The gesture library's record of one finger on the screen.
---@class Finger
---@field deltaPosition Vector2
---@field fingerIndex integer
---@field hitPoint Vector3
---@field isGuiCamera boolean
---@field isOverGui boolean
---@field longTap boolean
---@field moved boolean The finger moved past the drag threshold.
---@field multi boolean The finger is part of a two-finger gesture: it makes no taps, drags or swipes.
---@field phase any
---@field pickedCamera Vantor.Engine.Camera
---@field pickedObject Vantor.Engine.SceneObject
---@field pickedUIElement Vantor.Engine.SceneObject
---@field position Vector2
---@field startPosition Vector2
---@field startTime number Unscaled time the finger went down.
---@field tapCount integer
Finger = {}

---@return Finger
function Finger.New() end

---@class System.DateTime
---@field Date System.DateTime
---@field Day integer
---@field DayOfWeek any
---@field DayOfYear integer
---@field Hour integer
---@field Kind any
---@field MaxValue System.DateTime
---@field Microsecond integer
---@field Millisecond integer
---@field MinValue System.DateTime
---@field Minute integer
---@field Month integer
---@field Nanosecond integer
---@field Now System.DateTime
---@field Second integer
---@field Ticks integer
---@field TimeOfDay any
---@field Today System.DateTime
---@field UnixEpoch System.DateTime
---@field UtcNow System.DateTime
---@field Year integer
System.DateTime = {}

---@param value any
---@return System.DateTime
function System.DateTime:Add(value) end

---@param value number
---@return System.DateTime
function System.DateTime:AddDays(value) end

---@param value number
---@return System.DateTime
function System.DateTime:AddHours(value) end

---@param value number
---@return System.DateTime
function System.DateTime:AddMicroseconds(value) end

---@param value number
---@return System.DateTime
function System.DateTime:AddMilliseconds(value) end

---@param value number
---@return System.DateTime
function System.DateTime:AddMinutes(value) end

---@param months integer
---@return System.DateTime
function System.DateTime:AddMonths(months) end

---@param value number
---@return System.DateTime
function System.DateTime:AddSeconds(value) end

---@param value integer
---@return System.DateTime
function System.DateTime:AddTicks(value) end

---@param value integer
---@return System.DateTime
function System.DateTime:AddYears(value) end

---@param t1 System.DateTime
---@param t2 System.DateTime
---@return integer
function System.DateTime.Compare(t1, t2) end

---@param value any
---@return integer
---@overload fun(value: System.DateTime): integer
function System.DateTime:CompareTo(value) end

---@param year integer
---@param month integer
---@return integer
function System.DateTime.DaysInMonth(year, month) end

---@return any
---@return any
---@overload fun(): integer, integer, integer
function System.DateTime:Deconstruct() end

---@param value any
---@return boolean
---@overload fun(value: System.DateTime): boolean
---@overload fun(t1: System.DateTime, t2: System.DateTime): boolean
---@overload fun(obj: any): boolean
function System.DateTime:Equals(value) end

---@param dateData integer
---@return System.DateTime
function System.DateTime.FromBinary(dateData) end

---@param fileTime integer
---@return System.DateTime
function System.DateTime.FromFileTime(fileTime) end

---@param fileTime integer
---@return System.DateTime
function System.DateTime.FromFileTimeUtc(fileTime) end

---@param d number
---@return System.DateTime
function System.DateTime.FromOADate(d) end

---@return string[]
---@overload fun(provider: any): string[]
---@overload fun(format: integer): string[]
---@overload fun(format: integer, provider: any): string[]
function System.DateTime:GetDateTimeFormats() end

---@return integer
---@overload fun(): integer
function System.DateTime:GetHashCode() end

---@return any
function System.DateTime:GetTypeCode() end

---@return boolean
function System.DateTime:IsDaylightSavingTime() end

---@param year integer
---@return boolean
function System.DateTime.IsLeapYear(year) end

---@param ticks integer
---@return System.DateTime
---@overload fun(ticks: integer, kind: any): System.DateTime
---@overload fun(date: any, time: any): System.DateTime
---@overload fun(date: any, time: any, kind: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, calendar: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, calendar: any, kind: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, kind: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, calendar: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, kind: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, calendar: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, kind: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, calendar: any): System.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, calendar: any, kind: any): System.DateTime
function System.DateTime.New(ticks) end

---@param s string
---@return System.DateTime
---@overload fun(s: string, provider: any): System.DateTime
---@overload fun(s: string, provider: any, styles: any): System.DateTime
function System.DateTime.Parse(s) end

---@param s string
---@param format string
---@param provider any
---@return System.DateTime
---@overload fun(s: string, format: string, provider: any, style: any): System.DateTime
---@overload fun(s: string, formats: string[], provider: any, style: any): System.DateTime
function System.DateTime.ParseExact(s, format, provider) end

---@param value System.DateTime
---@param kind any
---@return System.DateTime
function System.DateTime.SpecifyKind(value, kind) end

---@param value System.DateTime
---@return any
---@overload fun(value: any): System.DateTime
function System.DateTime:Subtract(value) end

---@return integer
function System.DateTime:ToBinary() end

---@return integer
function System.DateTime:ToFileTime() end

---@return integer
function System.DateTime:ToFileTimeUtc() end

---@return System.DateTime
function System.DateTime:ToLocalTime() end

---@return string
function System.DateTime:ToLongDateString() end

---@return string
function System.DateTime:ToLongTimeString() end

---@return number
function System.DateTime:ToOADate() end

---@return string
function System.DateTime:ToShortDateString() end

---@return string
function System.DateTime:ToShortTimeString() end

---@return string
---@overload fun(format: string): string
---@overload fun(provider: any): string
---@overload fun(format: string, provider: any): string
---@overload fun(): string
function System.DateTime:ToString() end

---@return System.DateTime
function System.DateTime:ToUniversalTime() end

---@param s string
---@return boolean
---@return System.DateTime
---@overload fun(s: string, provider: any, styles: any): boolean, System.DateTime
---@overload fun(s: string, provider: any): boolean, System.DateTime
function System.DateTime.TryParse(s) end

---@param s string
---@param format string
---@param provider any
---@param style any
---@return boolean
---@return System.DateTime
---@overload fun(s: string, formats: string[], provider: any, style: any): boolean, System.DateTime
function System.DateTime.TryParseExact(s, format, provider, style) end

---@class System.Collections.Generic.List_bytes
---@field Capacity integer
---@field Count integer
System.Collections.Generic.List_bytes = {}

---@param item string
function System.Collections.Generic.List_bytes:Add(item) end

---@param collection any
function System.Collections.Generic.List_bytes:AddRange(collection) end

---@return any
function System.Collections.Generic.List_bytes:AsReadOnly() end

---@param index integer
---@param count integer
---@param item string
---@param comparer any
---@return integer
---@overload fun(item: string): integer
---@overload fun(item: string, comparer: any): integer
function System.Collections.Generic.List_bytes:BinarySearch(index, count, item, comparer) end

function System.Collections.Generic.List_bytes:Clear() end

---@param item string
---@return boolean
function System.Collections.Generic.List_bytes:Contains(item) end

---@param array string[]
---@overload fun(index: integer, array: string[], arrayIndex: integer, count: integer)
---@overload fun(array: string[], arrayIndex: integer)
function System.Collections.Generic.List_bytes:CopyTo(array) end

---@param capacity integer
---@return integer
function System.Collections.Generic.List_bytes:EnsureCapacity(capacity) end

---@param match fun(obj: string): boolean
---@return boolean
function System.Collections.Generic.List_bytes:Exists(match) end

---@param match fun(obj: string): boolean
---@return string
function System.Collections.Generic.List_bytes:Find(match) end

---@param match fun(obj: string): boolean
---@return System.Collections.Generic.List_bytes
function System.Collections.Generic.List_bytes:FindAll(match) end

---@param match fun(obj: string): boolean
---@return integer
---@overload fun(startIndex: integer, match: fun(obj: string): boolean): integer
---@overload fun(startIndex: integer, count: integer, match: fun(obj: string): boolean): integer
function System.Collections.Generic.List_bytes:FindIndex(match) end

---@param match fun(obj: string): boolean
---@return string
function System.Collections.Generic.List_bytes:FindLast(match) end

---@param match fun(obj: string): boolean
---@return integer
---@overload fun(startIndex: integer, match: fun(obj: string): boolean): integer
---@overload fun(startIndex: integer, count: integer, match: fun(obj: string): boolean): integer
function System.Collections.Generic.List_bytes:FindLastIndex(match) end

---@param action fun(obj: string)
function System.Collections.Generic.List_bytes:ForEach(action) end

---@return any
function System.Collections.Generic.List_bytes:GetEnumerator() end

---@param index integer
---@param count integer
---@return System.Collections.Generic.List_bytes
function System.Collections.Generic.List_bytes:GetRange(index, count) end

---@param item string
---@return integer
---@overload fun(item: string, index: integer): integer
---@overload fun(item: string, index: integer, count: integer): integer
function System.Collections.Generic.List_bytes:IndexOf(item) end

---@param index integer
---@param item string
function System.Collections.Generic.List_bytes:Insert(index, item) end

---@param index integer
---@param collection any
function System.Collections.Generic.List_bytes:InsertRange(index, collection) end

---@param item string
---@return integer
---@overload fun(item: string, index: integer): integer
---@overload fun(item: string, index: integer, count: integer): integer
function System.Collections.Generic.List_bytes:LastIndexOf(item) end

---@return System.Collections.Generic.List_bytes
---@overload fun(capacity: integer): System.Collections.Generic.List_bytes
---@overload fun(collection: any): System.Collections.Generic.List_bytes
function System.Collections.Generic.List_bytes.New() end

---@param item string
---@return boolean
function System.Collections.Generic.List_bytes:Remove(item) end

---@param match fun(obj: string): boolean
---@return integer
function System.Collections.Generic.List_bytes:RemoveAll(match) end

---@param index integer
function System.Collections.Generic.List_bytes:RemoveAt(index) end

---@param index integer
---@param count integer
function System.Collections.Generic.List_bytes:RemoveRange(index, count) end

---@overload fun(index: integer, count: integer)
function System.Collections.Generic.List_bytes:Reverse() end

---@param start integer
---@param length integer
---@return System.Collections.Generic.List_bytes
function System.Collections.Generic.List_bytes:Slice(start, length) end

---@overload fun(comparer: any)
---@overload fun(index: integer, count: integer, comparer: any)
---@overload fun(comparison: fun(x: string, y: string): integer)
function System.Collections.Generic.List_bytes:Sort() end

---@return string[]
function System.Collections.Generic.List_bytes:ToArray() end

function System.Collections.Generic.List_bytes:TrimExcess() end

---@param match fun(obj: string): boolean
---@return boolean
function System.Collections.Generic.List_bytes:TrueForAll(match) end

---@param index integer
---@return string
function System.Collections.Generic.List_bytes:get_Item(index) end

---@param index integer
---@param value string
function System.Collections.Generic.List_bytes:set_Item(index, value) end

--- One named widget.
---@class UIHierarchy.ItemInfo
---@field name string
---@field item Vantor.Engine.EngineObject
UIHierarchy.ItemInfo = {}

---@return UIHierarchy.ItemInfo
---@overload fun(name: string, item: Vantor.Engine.EngineObject): UIHierarchy.ItemInfo
function UIHierarchy.ItemInfo.New() end

--- One named effect and the object it belongs under.
---@class UIHierarchy.EffectItemInfo
---@field name string
---@field item Vantor.Engine.EngineObject
---@field parent Vantor.Engine.EngineObject
UIHierarchy.EffectItemInfo = {}

---@return UIHierarchy.EffectItemInfo
---@overload fun(name: string, item: Vantor.Engine.EngineObject, parent: Vantor.Engine.EngineObject): UIHierarchy.EffectItemInfo
function UIHierarchy.EffectItemInfo.New() end

--- A named node of the scene hierarchy that carries components.
---@class Vantor.Engine.SceneObject : Vantor.Engine.EngineObject
---@field ActiveInHierarchy boolean
---@field ActiveSelf boolean
---@field Components any
---@field Layer integer The object's layer; a camera draws the renderers whose layer is on its culling mask.
---@field Scene any
---@field Tag string
---@field Transform Vantor.Engine.Transform
Vantor.Engine.SceneObject = {}

--- Re-parents a scene object under the parent's transform, keeping the world placement.
---@param parent Vantor.Engine.Component
function Vantor.Engine.SceneObject:SetParent(parent) end

---@param type System.Type
---@return Vantor.Engine.Component
function Vantor.Engine.SceneObject:AddComponent(type) end

--- Finds an active root object of the loaded scenes by name, or a slash path from a root.
---@param path string
---@return Vantor.Engine.SceneObject
function Vantor.Engine.SceneObject.Find(path) end

---@param type System.Type
---@return Vantor.Engine.Component
function Vantor.Engine.SceneObject:GetComponent(type) end

--- Creates an active root object in the active scene, with a plain transform.
---@param name string
---@return Vantor.Engine.SceneObject
---@overload fun(name: string, active: boolean, components: System.Type[]): Vantor.Engine.SceneObject
---@overload fun(name: string, components: System.Type[]): Vantor.Engine.SceneObject
function Vantor.Engine.SceneObject.New(name) end

---@param value boolean
function Vantor.Engine.SceneObject:SetActive(value) end

--- A part attached to a scene object. Create through SceneObject.AddComponent.
---@class Vantor.Engine.Component : Vantor.Engine.EngineObject
---@field Name string
---@field SceneObject Vantor.Engine.SceneObject
---@field Tag string
---@field Transform Vantor.Engine.Transform
Vantor.Engine.Component = {}

--- The descendant at a slash-separated name path, or null.
---@param path string
---@return Vantor.Engine.Transform
function Vantor.Engine.Component:FindEx(path) end

---@return number
function Vantor.Engine.Component:GetAnchoredPositionX() end

---@return number
---@return number
function Vantor.Engine.Component:GetAnchoredPositionXY() end

---@return number
function Vantor.Engine.Component:GetAnchoredPositionY() end

---@return number
function Vantor.Engine.Component:GetLocalEulerAnglesX() end

---@return number
function Vantor.Engine.Component:GetLocalEulerAnglesY() end

---@return Vector3
function Vantor.Engine.Component:GetLocalPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.Component:GetLocalPositionEx() end

---@return number
function Vantor.Engine.Component:GetLocalPositionX() end

---@return number
function Vantor.Engine.Component:GetLocalPositionY() end

---@return number
---@return number
---@return number
function Vantor.Engine.Component:GetLocalScale() end

---@return number
---@return number
---@return number
function Vantor.Engine.Component:GetLossyScale() end

---@return number
---@return number
function Vantor.Engine.Component:GetPivot() end

---@return Vector3
function Vantor.Engine.Component:GetPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.Component:GetPositionEx() end

---@return number
function Vantor.Engine.Component:GetRectHeight() end

---@return number
---@return number
function Vantor.Engine.Component:GetRectSize() end

---@return number
function Vantor.Engine.Component:GetRectWidth() end

--- The lower-left corner of the rectangle relative to the pivot.
---@return number
---@return number
function Vantor.Engine.Component:GetRectXY() end

---@return Quaternion
function Vantor.Engine.Component:GetRotation() end

---@return number
function Vantor.Engine.Component:GetSizeDeltaX() end

---@return number
function Vantor.Engine.Component:GetSizeDeltaY() end

--- Local position zero, rotation identity, scale one.
function Vantor.Engine.Component:InitTransform() end

---@param active boolean
function Vantor.Engine.Component:SetActive(active) end

---@param x number
---@param y number
function Vantor.Engine.Component:SetAnchoredMax(x, y) end

---@param x number
---@param y number
function Vantor.Engine.Component:SetAnchoredMin(x, y) end

---@param x number
---@param y number
function Vantor.Engine.Component:SetAnchoredPosition(x, y) end

---@param x number
function Vantor.Engine.Component:SetAnchoredPositionX(x) end

---@param y number
function Vantor.Engine.Component:SetAnchoredPositionY(y) end

function Vantor.Engine.Component:SetAnchoredPositionZero() end

--- Insets from the parent's right (x) and left (y) edges, both positive inward (right first).
---@param x number
---@param y number
function Vantor.Engine.Component:SetLeftRight(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Component:SetLocalEulerAnglesEx(x, y, z) end

---@param x number
function Vantor.Engine.Component:SetLocalEulerAnglesX(x) end

---@param y number
function Vantor.Engine.Component:SetLocalEulerAnglesY(y) end

---@param z number
function Vantor.Engine.Component:SetLocalEulerAnglesZ(z) end

---@param v Vector3
function Vantor.Engine.Component:SetLocalPosition(v) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Component:SetLocalPositionEx(x, y, z) end

--- Copies the target's local position numbers, whatever the two parents are.
---@param target Vantor.Engine.Transform
function Vantor.Engine.Component:SetLocalPositionFromTarget(target) end

---@param x number
function Vantor.Engine.Component:SetLocalPositionX(x) end

---@param y number
function Vantor.Engine.Component:SetLocalPositionY(y) end

---@param z number
function Vantor.Engine.Component:SetLocalPositionZ(z) end

function Vantor.Engine.Component:SetLocalPositionZero() end

function Vantor.Engine.Component:SetLocalRotationOne() end

---@param y number
function Vantor.Engine.Component:SetLocalRotationY(y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Component:SetLocalScaleEx(x, y, z) end

function Vantor.Engine.Component:SetLocalScaleOne() end

---@param v number
function Vantor.Engine.Component:SetLocalScaleVal(v) end

function Vantor.Engine.Component:SetLocalScaleZero() end

---@param x number
function Vantor.Engine.Component:SetLocaleScaleX(x) end

---@param z number
function Vantor.Engine.Component:SetLocaleScaleZ(z) end

--- Re-parents under the parent's transform, keeping the world placement.
---@param parent Vantor.Engine.Component
function Vantor.Engine.Component:SetParent(parent) end

--- Re-parents, then resets local position, scale and rotation.
---@param parent Vantor.Engine.Transform
function Vantor.Engine.Component:SetParentEx(parent) end

--- Sets the pivot; the rectangle moves on screen accordingly.
---@param x number
---@param y number
function Vantor.Engine.Component:SetPivot(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Component:SetPositionEx(x, y, z) end

---@param target Vantor.Engine.Component
function Vantor.Engine.Component:SetPositionFromTarget(target) end

---@param q Quaternion
function Vantor.Engine.Component:SetRotation(q) end

--- Sets the effect colour of every shadow and outline effect on the object; nothing when it has none.
---@param color Color
function Vantor.Engine.Component:SetShadowsColor(color) end

---@param x number
---@param y number
function Vantor.Engine.Component:SetSizeDelta(x, y) end

---@param x number
function Vantor.Engine.Component:SetSizeDeltaX(x) end

---@param y number
function Vantor.Engine.Component:SetSizeDeltaY(y) end

--- Insets from the parent's top (x) and bottom (y), both positive inward.
---@param x number
---@param y number
function Vantor.Engine.Component:SetTopBottom(x, y) end

--- Scale one or zero: hides without deactivating.
---@param isShow boolean
function Vantor.Engine.Component:ShowHideByScale(isShow) end

---@param t System.Type
---@return Vantor.Engine.Component
function Vantor.Engine.Component:GetComponent(t) end

--- A component with a life cycle: Awake (first activation), OnEnable, Start (before its first Update), Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, and the application's focus, pause and quit. Every call is guarded by the engine.
---@class Vantor.Engine.Behaviour : Vantor.Engine.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean Enabled, and its object active in the hierarchy.
Vantor.Engine.Behaviour = {}

--- Starts a frame-stepped routine: it runs at once up to its first yield, then resumes once per frame after Update according to what it yielded (null: next frame; WaitSeconds, WaitRealSeconds, an IWait such as AsyncOperation, another routine or enumerator: when that finishes).
---@param body System.Collections.IEnumerator
---@return Vantor.Engine.Routine
function Vantor.Engine.Behaviour:StartRoutine(body) end

function Vantor.Engine.Behaviour:StopAllRoutines() end

---@param routine Vantor.Engine.Routine
function Vantor.Engine.Behaviour:StopRoutine(routine) end

--- The base of the game's own components: the framework's components and those the scripts drive derive from it rather than from Behaviour directly, so that the scripts see one common component base under its own name.
---@class Vantor.Engine.ScriptBehaviour : Vantor.Engine.Behaviour
Vantor.Engine.ScriptBehaviour = {}

---@class Vantor.Engine.Transform : Vantor.Engine.Component
---@field ChildCount integer
---@field Children any
---@field EulerAngles Vector3
---@field Forward Vector3
---@field HasChanged boolean Set whenever this transform's placement changes; cleared by its users.
---@field LocalEulerAngles Vector3
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LocalToWorldMatrix any
---@field LossyScale Vector3 The product of the scales up the chain (ignores skew from rotated parents).
---@field Parent Vantor.Engine.Transform
---@field Position Vector3
---@field Right Vector3
---@field Root Vantor.Engine.Transform
---@field Rotation Quaternion
---@field Up Vector3
---@field WorldToLocalMatrix any
Vantor.Engine.Transform = {}

--- The descendant at a slash-separated name path, or null.
---@param path string
---@return Vantor.Engine.Transform
function Vantor.Engine.Transform:FindEx(path) end

---@return number
function Vantor.Engine.Transform:GetAnchoredPositionX() end

---@return number
---@return number
function Vantor.Engine.Transform:GetAnchoredPositionXY() end

---@return number
function Vantor.Engine.Transform:GetAnchoredPositionY() end

---@return number
function Vantor.Engine.Transform:GetLocalEulerAnglesX() end

---@return number
function Vantor.Engine.Transform:GetLocalEulerAnglesY() end

---@return Vector3
function Vantor.Engine.Transform:GetLocalPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.Transform:GetLocalPositionEx() end

---@return number
function Vantor.Engine.Transform:GetLocalPositionX() end

---@return number
function Vantor.Engine.Transform:GetLocalPositionY() end

---@return number
---@return number
---@return number
function Vantor.Engine.Transform:GetLocalScale() end

---@return number
---@return number
---@return number
function Vantor.Engine.Transform:GetLossyScale() end

---@return number
---@return number
function Vantor.Engine.Transform:GetPivot() end

---@return Vector3
function Vantor.Engine.Transform:GetPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.Transform:GetPositionEx() end

---@return number
function Vantor.Engine.Transform:GetRectHeight() end

---@return number
---@return number
function Vantor.Engine.Transform:GetRectSize() end

---@return number
function Vantor.Engine.Transform:GetRectWidth() end

--- The lower-left corner of the rectangle relative to the pivot.
---@return number
---@return number
function Vantor.Engine.Transform:GetRectXY() end

---@return Quaternion
function Vantor.Engine.Transform:GetRotation() end

---@return number
function Vantor.Engine.Transform:GetSizeDeltaX() end

---@return number
function Vantor.Engine.Transform:GetSizeDeltaY() end

--- Local position zero, rotation identity, scale one.
function Vantor.Engine.Transform:InitTransform() end

---@param active boolean
function Vantor.Engine.Transform:SetActive(active) end

---@param x number
---@param y number
function Vantor.Engine.Transform:SetAnchoredMax(x, y) end

---@param x number
---@param y number
function Vantor.Engine.Transform:SetAnchoredMin(x, y) end

---@param x number
---@param y number
function Vantor.Engine.Transform:SetAnchoredPosition(x, y) end

---@param x number
function Vantor.Engine.Transform:SetAnchoredPositionX(x) end

---@param y number
function Vantor.Engine.Transform:SetAnchoredPositionY(y) end

function Vantor.Engine.Transform:SetAnchoredPositionZero() end

--- Insets from the parent's right (x) and left (y) edges, both positive inward (right first).
---@param x number
---@param y number
function Vantor.Engine.Transform:SetLeftRight(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Transform:SetLocalEulerAnglesEx(x, y, z) end

---@param x number
function Vantor.Engine.Transform:SetLocalEulerAnglesX(x) end

---@param y number
function Vantor.Engine.Transform:SetLocalEulerAnglesY(y) end

---@param z number
function Vantor.Engine.Transform:SetLocalEulerAnglesZ(z) end

---@param v Vector3
function Vantor.Engine.Transform:SetLocalPosition(v) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Transform:SetLocalPositionEx(x, y, z) end

--- Copies the target's local position numbers, whatever the two parents are.
---@param target Vantor.Engine.Transform
function Vantor.Engine.Transform:SetLocalPositionFromTarget(target) end

---@param x number
function Vantor.Engine.Transform:SetLocalPositionX(x) end

---@param y number
function Vantor.Engine.Transform:SetLocalPositionY(y) end

---@param z number
function Vantor.Engine.Transform:SetLocalPositionZ(z) end

function Vantor.Engine.Transform:SetLocalPositionZero() end

function Vantor.Engine.Transform:SetLocalRotationOne() end

---@param y number
function Vantor.Engine.Transform:SetLocalRotationY(y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Transform:SetLocalScaleEx(x, y, z) end

function Vantor.Engine.Transform:SetLocalScaleOne() end

---@param v number
function Vantor.Engine.Transform:SetLocalScaleVal(v) end

function Vantor.Engine.Transform:SetLocalScaleZero() end

---@param x number
function Vantor.Engine.Transform:SetLocaleScaleX(x) end

---@param z number
function Vantor.Engine.Transform:SetLocaleScaleZ(z) end

---@param parent Vantor.Engine.Transform
---@overload fun(parent: Vantor.Engine.Transform, worldPositionStays: boolean)
---@overload fun(parent: Vantor.Engine.Component)
function Vantor.Engine.Transform:SetParent(parent) end

--- Re-parents, then resets local position, scale and rotation.
---@param parent Vantor.Engine.Transform
function Vantor.Engine.Transform:SetParentEx(parent) end

--- Sets the pivot; the rectangle moves on screen accordingly.
---@param x number
---@param y number
function Vantor.Engine.Transform:SetPivot(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Transform:SetPositionEx(x, y, z) end

---@param target Vantor.Engine.Component
function Vantor.Engine.Transform:SetPositionFromTarget(target) end

---@param q Quaternion
function Vantor.Engine.Transform:SetRotation(q) end

--- Sets the effect colour of every shadow and outline effect on the object; nothing when it has none.
---@param color Color
function Vantor.Engine.Transform:SetShadowsColor(color) end

---@param x number
---@param y number
function Vantor.Engine.Transform:SetSizeDelta(x, y) end

---@param x number
function Vantor.Engine.Transform:SetSizeDeltaX(x) end

---@param y number
function Vantor.Engine.Transform:SetSizeDeltaY(y) end

--- Insets from the parent's top (x) and bottom (y), both positive inward.
---@param x number
---@param y number
function Vantor.Engine.Transform:SetTopBottom(x, y) end

--- Scale one or zero: hides without deactivating.
---@param isShow boolean
function Vantor.Engine.Transform:ShowHideByScale(isShow) end

--- Angle in degrees (−180..180) in the x/z plane from the local position towards the point: 0 along +x, 90 along +z.
---@param pos Vector3
---@return number
function Vantor.Engine.Transform:AngleYLocalToPos(pos) end

--- Destroys every child's object, last child first (at the end of the frame).
function Vantor.Engine.Transform:DestroyChildrens() end

---@param pos Vector3
---@return number
function Vantor.Engine.Transform:DistanceLocalToPos(pos) end

---@param pos Vector3
---@return number
function Vantor.Engine.Transform:DistanceToPos(pos) end

---@param target Vantor.Engine.Transform
---@return number
function Vantor.Engine.Transform:DistanceToTarget(target) end

--- The object's +z direction in world space.
---@return number
---@return number
---@return number
function Vantor.Engine.Transform:GetForward() end

--- The object's +x direction in world space.
---@return number
---@return number
---@return number
function Vantor.Engine.Transform:GetRight() end

--- The object's +y direction in world space.
---@return number
---@return number
---@return number
function Vantor.Engine.Transform:GetUp() end

--- Turns the object so that its forward direction points along (x, y, z); a zero direction changes nothing.
---@param x number
---@param y number
---@param z number
function Vantor.Engine.Transform:SetForward(x, y, z) end

---@param y number
function Vantor.Engine.Transform:SetLocalEulerAngleY(y) end

---@param z number
function Vantor.Engine.Transform:SetLocalEulerAngleZ(z) end

function Vantor.Engine.Transform:SetPositionZero() end

---@param pos Vector3
---@return number
function Vantor.Engine.Transform:SqrDisToPos(pos) end

--- The transform's world position as a point of the canvas's own rectangle, through the canvas's world camera; (0, 0) when there is none.
---@param canvas Vantor.Engine.Canvas
---@return number
---@return number
function Vantor.Engine.Transform:TransformToCanvasLocalPosition(canvas) end

--- Finds a descendant by a slash-separated path of names ("a/b/c").
---@param path string
---@return Vantor.Engine.Transform
function Vantor.Engine.Transform:Find(path) end

---@param index integer
---@return Vantor.Engine.Transform
function Vantor.Engine.Transform:GetChild(index) end

---@return integer
function Vantor.Engine.Transform:GetSiblingIndex() end

---@param d Vector3
---@return Vector3
function Vantor.Engine.Transform:InverseTransformDirection(d) end

---@param p Vector3
---@return Vector3
function Vantor.Engine.Transform:InverseTransformPoint(p) end

---@param v Vector3
---@return Vector3
function Vantor.Engine.Transform:InverseTransformVector(v) end

---@param other Vantor.Engine.Transform
---@return boolean
function Vantor.Engine.Transform:IsChildOf(other) end

--- Turns so that the forward axis points at the target, with up towards worldUp.
---@param target Vector3
---@param worldUp Vector3
---@overload fun(target: Vector3)
---@overload fun(target: Vantor.Engine.Transform)
function Vantor.Engine.Transform:LookAt(target, worldUp) end

--- Rotates by Euler angles in degrees, about the local axes (Self) or the world axes.
---@param eulers Vector3
---@param relativeTo Vantor.Engine.Space
---@overload fun(axis: Vector3, angle: number, relativeTo: Vantor.Engine.Space)
function Vantor.Engine.Transform:Rotate(eulers, relativeTo) end

--- Turns about a world axis through a world point, moving the position with it.
---@param point Vector3
---@param axis Vector3
---@param angle number
function Vantor.Engine.Transform:RotateAround(point, axis, angle) end

function Vantor.Engine.Transform:SetAsFirstSibling() end

function Vantor.Engine.Transform:SetAsLastSibling() end

---@param position Vector3
---@param rotation Quaternion
function Vantor.Engine.Transform:SetPositionAndRotation(position, rotation) end

---@param index integer
function Vantor.Engine.Transform:SetSiblingIndex(index) end

--- Local to world for a direction: rotation only.
---@param d Vector3
---@return Vector3
function Vantor.Engine.Transform:TransformDirection(d) end

---@param p Vector3
---@return Vector3
function Vantor.Engine.Transform:TransformPoint(p) end

--- Local to world for a vector: rotation and scale, no translation.
---@param v Vector3
---@return Vector3
function Vantor.Engine.Transform:TransformVector(v) end

---@param delta Vector3
---@param relativeTo Vantor.Engine.Space
---@overload fun(delta: Vector3, relativeTo: Vantor.Engine.Transform)
---@overload fun(delta: Vector3)
function Vantor.Engine.Transform:Translate(delta, relativeTo) end

--- A transform placed inside its parent's rectangle. The anchors (fractions of the parent rectangle), the pivot (fraction of the own rectangle), the anchored position (pivot relative to the anchor reference point) and the size delta (size beyond the anchor span) are the stored state; local position, offsets, rect and corners follow from them and the parent's rect.
---@class Vantor.Engine.RectTransform : Vantor.Engine.Transform
---@field AnchorMax Vector2
---@field AnchorMin Vector2
---@field AnchoredPosition Vector2
---@field AnchoredPosition3D Vector3
---@field LocalPosition Vector3
---@field OffsetMax Vector2 Upper-right corner offset from the upper-right anchor.
---@field OffsetMin Vector2 Lower-left corner offset from the lower-left anchor.
---@field ParentRect Vantor.Engine.RectTransform
---@field Pivot Vector2
---@field Rect Rect The rectangle in local space (the pivot is the origin).
---@field SizeDelta Vector2
Vantor.Engine.RectTransform = {}

--- The descendant at a slash-separated name path, or null.
---@param path string
---@return Vantor.Engine.Transform
function Vantor.Engine.RectTransform:FindEx(path) end

---@return number
function Vantor.Engine.RectTransform:GetAnchoredPositionX() end

---@return number
---@return number
function Vantor.Engine.RectTransform:GetAnchoredPositionXY() end

---@return number
function Vantor.Engine.RectTransform:GetAnchoredPositionY() end

---@return number
function Vantor.Engine.RectTransform:GetLocalEulerAnglesX() end

---@return number
function Vantor.Engine.RectTransform:GetLocalEulerAnglesY() end

---@return Vector3
function Vantor.Engine.RectTransform:GetLocalPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.RectTransform:GetLocalPositionEx() end

---@return number
function Vantor.Engine.RectTransform:GetLocalPositionX() end

---@return number
function Vantor.Engine.RectTransform:GetLocalPositionY() end

---@return number
---@return number
---@return number
function Vantor.Engine.RectTransform:GetLocalScale() end

---@return number
---@return number
---@return number
function Vantor.Engine.RectTransform:GetLossyScale() end

---@return number
---@return number
function Vantor.Engine.RectTransform:GetPivot() end

---@return Vector3
function Vantor.Engine.RectTransform:GetPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.RectTransform:GetPositionEx() end

---@return number
function Vantor.Engine.RectTransform:GetRectHeight() end

---@return number
---@return number
function Vantor.Engine.RectTransform:GetRectSize() end

---@return number
function Vantor.Engine.RectTransform:GetRectWidth() end

--- The lower-left corner of the rectangle relative to the pivot.
---@return number
---@return number
function Vantor.Engine.RectTransform:GetRectXY() end

---@return Quaternion
function Vantor.Engine.RectTransform:GetRotation() end

---@return number
function Vantor.Engine.RectTransform:GetSizeDeltaX() end

---@return number
function Vantor.Engine.RectTransform:GetSizeDeltaY() end

--- Local position zero, rotation identity, scale one.
function Vantor.Engine.RectTransform:InitTransform() end

---@param active boolean
function Vantor.Engine.RectTransform:SetActive(active) end

---@param x number
---@param y number
function Vantor.Engine.RectTransform:SetAnchoredMax(x, y) end

---@param x number
---@param y number
function Vantor.Engine.RectTransform:SetAnchoredMin(x, y) end

---@param x number
---@param y number
function Vantor.Engine.RectTransform:SetAnchoredPosition(x, y) end

---@param x number
function Vantor.Engine.RectTransform:SetAnchoredPositionX(x) end

---@param y number
function Vantor.Engine.RectTransform:SetAnchoredPositionY(y) end

function Vantor.Engine.RectTransform:SetAnchoredPositionZero() end

--- Insets from the parent's right (x) and left (y) edges, both positive inward (right first).
---@param x number
---@param y number
function Vantor.Engine.RectTransform:SetLeftRight(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.RectTransform:SetLocalEulerAnglesEx(x, y, z) end

---@param x number
function Vantor.Engine.RectTransform:SetLocalEulerAnglesX(x) end

---@param y number
function Vantor.Engine.RectTransform:SetLocalEulerAnglesY(y) end

---@param z number
function Vantor.Engine.RectTransform:SetLocalEulerAnglesZ(z) end

---@param v Vector3
function Vantor.Engine.RectTransform:SetLocalPosition(v) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.RectTransform:SetLocalPositionEx(x, y, z) end

--- Copies the target's local position numbers, whatever the two parents are.
---@param target Vantor.Engine.Transform
function Vantor.Engine.RectTransform:SetLocalPositionFromTarget(target) end

---@param x number
function Vantor.Engine.RectTransform:SetLocalPositionX(x) end

---@param y number
function Vantor.Engine.RectTransform:SetLocalPositionY(y) end

---@param z number
function Vantor.Engine.RectTransform:SetLocalPositionZ(z) end

function Vantor.Engine.RectTransform:SetLocalPositionZero() end

function Vantor.Engine.RectTransform:SetLocalRotationOne() end

---@param y number
function Vantor.Engine.RectTransform:SetLocalRotationY(y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.RectTransform:SetLocalScaleEx(x, y, z) end

function Vantor.Engine.RectTransform:SetLocalScaleOne() end

---@param v number
function Vantor.Engine.RectTransform:SetLocalScaleVal(v) end

function Vantor.Engine.RectTransform:SetLocalScaleZero() end

---@param x number
function Vantor.Engine.RectTransform:SetLocaleScaleX(x) end

---@param z number
function Vantor.Engine.RectTransform:SetLocaleScaleZ(z) end

--- Re-parents under the parent's transform, keeping the world placement.
---@param parent Vantor.Engine.Component
---@overload fun(parent: Vantor.Engine.Transform)
---@overload fun(parent: Vantor.Engine.Transform, worldPositionStays: boolean)
function Vantor.Engine.RectTransform:SetParent(parent) end

--- Re-parents, then resets local position, scale and rotation.
---@param parent Vantor.Engine.Transform
function Vantor.Engine.RectTransform:SetParentEx(parent) end

--- Sets the pivot; the rectangle moves on screen accordingly.
---@param x number
---@param y number
function Vantor.Engine.RectTransform:SetPivot(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.RectTransform:SetPositionEx(x, y, z) end

---@param target Vantor.Engine.Component
function Vantor.Engine.RectTransform:SetPositionFromTarget(target) end

---@param q Quaternion
function Vantor.Engine.RectTransform:SetRotation(q) end

--- Sets the effect colour of every shadow and outline effect on the object; nothing when it has none.
---@param color Color
function Vantor.Engine.RectTransform:SetShadowsColor(color) end

---@param x number
---@param y number
function Vantor.Engine.RectTransform:SetSizeDelta(x, y) end

---@param x number
function Vantor.Engine.RectTransform:SetSizeDeltaX(x) end

---@param y number
function Vantor.Engine.RectTransform:SetSizeDeltaY(y) end

--- Insets from the parent's top (x) and bottom (y), both positive inward.
---@param x number
---@param y number
function Vantor.Engine.RectTransform:SetTopBottom(x, y) end

--- Scale one or zero: hides without deactivating.
---@param isShow boolean
function Vantor.Engine.RectTransform:ShowHideByScale(isShow) end

--- Angle in degrees (−180..180) in the x/z plane from the local position towards the point: 0 along +x, 90 along +z.
---@param pos Vector3
---@return number
function Vantor.Engine.RectTransform:AngleYLocalToPos(pos) end

--- Destroys every child's object, last child first (at the end of the frame).
function Vantor.Engine.RectTransform:DestroyChildrens() end

---@param pos Vector3
---@return number
function Vantor.Engine.RectTransform:DistanceLocalToPos(pos) end

---@param pos Vector3
---@return number
function Vantor.Engine.RectTransform:DistanceToPos(pos) end

---@param target Vantor.Engine.Transform
---@return number
function Vantor.Engine.RectTransform:DistanceToTarget(target) end

--- The object's +z direction in world space.
---@return number
---@return number
---@return number
function Vantor.Engine.RectTransform:GetForward() end

--- The object's +x direction in world space.
---@return number
---@return number
---@return number
function Vantor.Engine.RectTransform:GetRight() end

--- The object's +y direction in world space.
---@return number
---@return number
---@return number
function Vantor.Engine.RectTransform:GetUp() end

--- Turns the object so that its forward direction points along (x, y, z); a zero direction changes nothing.
---@param x number
---@param y number
---@param z number
function Vantor.Engine.RectTransform:SetForward(x, y, z) end

---@param y number
function Vantor.Engine.RectTransform:SetLocalEulerAngleY(y) end

---@param z number
function Vantor.Engine.RectTransform:SetLocalEulerAngleZ(z) end

function Vantor.Engine.RectTransform:SetPositionZero() end

---@param pos Vector3
---@return number
function Vantor.Engine.RectTransform:SqrDisToPos(pos) end

--- The transform's world position as a point of the canvas's own rectangle, through the canvas's world camera; (0, 0) when there is none.
---@param canvas Vantor.Engine.Canvas
---@return number
---@return number
function Vantor.Engine.RectTransform:TransformToCanvasLocalPosition(canvas) end

---@return number
---@return number
function Vantor.Engine.RectTransform:GetAnchorMin() end

--- Both anchors at one of nine points; offsets and size delta are left as they are.
---@param alignment any
---@overload fun(alignment: integer)
function Vantor.Engine.RectTransform:SetAnchor(alignment) end

--- Anchors (0, 0) and (1, 1) with zero offsets: fills the parent.
function Vantor.Engine.RectTransform:SetAutoFitRect() end

--- Both anchors at the centre; anchored position and size delta unchanged.
function Vantor.Engine.RectTransform:SetCenterFitRect() end

---@param z number
function Vantor.Engine.RectTransform:SetLocalRotationZ(z) end

--- Changes the pivot and moves the object so that its rectangle stays where it was on screen. The world corners stay put under any parent rotation or scale.
---@param pivot Vector2
function Vantor.Engine.RectTransform:SetPivotWithChangePosition(pivot) end

--- Raw corner offsets: lower-left (left, bottom), upper-right (right, up).
---@param left number
---@param right number
---@param up number
---@param bottom number
function Vantor.Engine.RectTransform:SetRectOffset(left, right, up, bottom) end

--- Recomputes nothing eagerly; present so callers can ask for an up-to-date rect explicitly.
function Vantor.Engine.RectTransform:ForceUpdateRectTransforms() end

--- Corners in local space: bottom left, top left, top right, bottom right.
---@param corners Vector3[]
function Vantor.Engine.RectTransform:GetLocalCorners(corners) end

--- Corners in world space: bottom left, top left, top right, bottom right.
---@param corners Vector3[]
function Vantor.Engine.RectTransform:GetWorldCorners(corners) end

---@param ...
function Vantor.Engine.RectTransform.ReapplyDrivenProperties(...) end

--- Anchors to one edge of the parent, inset away from it, with the given size.
---@param edge any
---@param inset number
---@param size number
function Vantor.Engine.RectTransform:SetInsetAndSizeFromParentEdge(edge, inset, size) end

--- Sets anchors, pivot and anchored position together as one change. The size listeners (and the stretched children) hear of it only when the anchors' span changed, the one thing here that can resize the rectangle: a mirrored placement keeps its size.
---@param anchorMin Vector2
---@param anchorMax Vector2
---@param pivot Vector2
---@param anchoredPosition Vector2
function Vantor.Engine.RectTransform:SetPlacement(anchorMin, anchorMax, pivot, anchoredPosition) end

--- Sets the size along one axis, keeping the anchors (the size delta absorbs it).
---@param axis any
---@param size number
function Vantor.Engine.RectTransform:SetSizeWithCurrentAnchors(axis, size) end

--- A component that draws something of its object in the scene pass: materials (shared, or copies of its own once Renderer.Material or Renderer.Materials is read), a per-renderer property block that overrides material values, sorting layer and order, world bounds used for culling, and whether some camera drew it in the last frame.
---@class Vantor.Engine.Renderer : Vantor.Engine.Component
---@field Bounds any The bounds in world space.
---@field Enabled boolean
---@field IsActiveAndEnabled boolean Enabled, and its object active in the hierarchy.
---@field IsVisible boolean True when a camera drew this renderer in the last frame; false once it is disabled.
---@field LocalBounds any The bounds in the object's own space.
---@field Material Vantor.Engine.Material The first material as this renderer's own: the first read makes a copy of the shared material, so changes affect this renderer only. Setting it sets the shared material.
---@field Materials Vantor.Engine.Material[] Every material as this renderer's own copy (see Renderer.Material).
---@field SharedMaterial Vantor.Engine.Material The first material, shared with whatever else uses it.
---@field SharedMaterials Vantor.Engine.Material[] All materials (a copy of the list); setting replaces the list.
---@field SortingLayerID integer
---@field SortingLayerName string
---@field SortingOrder integer Order inside the sorting layer; higher draws later (in front) among transparent renderers.
Vantor.Engine.Renderer = {}

--- Fills dest with the renderer's block (empty when it has none).
---@param dest any
function Vantor.Engine.Renderer:GetPropertyBlock(dest) end

---@return boolean
function Vantor.Engine.Renderer:HasPropertyBlock() end

--- Copies the values into the renderer's block (null or an empty block removes it).
---@param properties any
function Vantor.Engine.Renderer:SetPropertyBlock(properties) end

--- Starts a frame-stepped routine: it runs at once up to its first yield, then resumes once per frame after Update according to what it yielded (null: next frame; WaitSeconds, WaitRealSeconds, an IWait such as AsyncOperation, another routine or enumerator: when that finishes).
---@param body System.Collections.IEnumerator
---@return Vantor.Engine.Routine
function Vantor.Engine.Renderer:StartRoutine(body) end

function Vantor.Engine.Renderer:StopAllRoutines() end

---@param routine Vantor.Engine.Routine
function Vantor.Engine.Renderer:StopRoutine(routine) end

--- Draws a sprite as a quad in the object's xy plane (world units = pixels / pixels per unit, placed by the sprite's pivot), tinted by SpriteRenderer.Color, optionally flipped. Sliced mode stretches the centre and keeps the border at its size; tiled mode repeats the sprite over SpriteRenderer.Size. Transparent by default ("Sprites/Default"), so sorting layer and order apply.
---@class Vantor.Engine.SpriteRenderer : Vantor.Engine.Renderer
---@field BuiltMesh any The mesh drawn now (tests and tools).
---@field Color Color
---@field DrawMode any
---@field FlipX boolean
---@field FlipY boolean
---@field LocalBounds any
---@field Size Vector2 The drawn size in world units (sliced and tiled modes; simple mode draws the sprite's own size).
---@field Sprite any
Vantor.Engine.SpriteRenderer = {}

--- Draws a strip through its positions (world space by default, else the object's space), facing the camera, its width and colour blended from start to end. The texture stretches once over the line, tiles once per world unit (the material's texture scale applies in the shader), or spreads or repeats per segment.
---@class Vantor.Engine.LineRenderer : Vantor.Engine.Renderer
---@field EndColor Color
---@field EndWidth number
---@field LocalBounds any
---@field Loop boolean
---@field PositionCount integer
---@field StartColor Color
---@field StartWidth number
---@field TextureMode any
---@field UseWorldSpace boolean
---@field WidthMultiplier number
Vantor.Engine.LineRenderer = {}

--- The strip as it faces a camera at eye (tests and tools).
---@param eye Vector3
---@param viewDirection Vector3
---@param orthographic boolean
---@return any
function Vantor.Engine.LineRenderer:BuildFor(eye, viewDirection, orthographic) end

---@param index integer
---@return Vector3
---@overload fun(): Vector3
function Vantor.Engine.LineRenderer:GetPosition(index) end

--- Copies up to the array's length of positions into it; the number copied.
---@param positions Vector3[]
---@return integer
function Vantor.Engine.LineRenderer:GetPositions(positions) end

---@param index integer
---@param position Vector3
function Vantor.Engine.LineRenderer:SetPosition(index, position) end

---@param positions Vector3[]
function Vantor.Engine.LineRenderer:SetPositions(positions) end

--- A mesh with a material list, drawn in the pose its vertices hold (bones are kept, not evaluated).
---@class Vantor.Engine.SkinnedMeshRenderer : Vantor.Engine.Renderer
---@field Bones Vantor.Engine.Transform[]
---@field LocalBounds any
---@field RootBone Vantor.Engine.Transform
---@field SharedMesh any
Vantor.Engine.SkinnedMeshRenderer = {}

--- A shader with named property values: floats (ints are kept as floats), colours, vectors, matrices and textures, each also reachable by shader property id (ShaderGlobals.PropertyToID), and shader keywords. The main colour is "_Color" and the main texture "_MainTex".
---@class Vantor.Engine.Material : Vantor.Engine.EngineObject
---@field Color Color
---@field ColorNames any
---@field ColorProperty string
---@field ContentPath string Where the asset came from, as templates refer to it: the content path ("ui/common/icons.png", "ui/common/icons.sheet#ok") for assets loaded from bundles; null for assets made in code.
---@field FloatNames any
---@field MainTexture Vantor.Engine.Texture
---@field MainTextureOffset Vector2
---@field MainTextureProperty string
---@field MainTextureScale Vector2
---@field MatrixNames any
---@field Owner any The asset this one belongs to, when it is a sub-asset.
---@field RenderQueue integer Drawing order hint; lower draws first. -1 uses the shader's.
---@field Shader Vantor.Engine.Shader The shader; looked up by name again when it was registered after the material was made.
---@field ShaderKeywords string[]
---@field ShaderName string The shader's name as authored.
---@field SubAssets any The assets owned by this one; they are destroyed with it.
---@field TextureNames any
---@field VectorNames any
---@field Version integer Goes up by one at every change, so renderers can cache what they derived from it.
Vantor.Engine.Material = {}

--- Makes sub owned by this asset: it is destroyed when this one is.
---@param sub any
function Vantor.Engine.Material:AddSubAsset(sub) end

--- Copies the property values of another material (shader unchanged).
---@param other Vantor.Engine.Material
function Vantor.Engine.Material:CopyPropertiesFrom(other) end

---@param keyword string
function Vantor.Engine.Material:DisableKeyword(keyword) end

---@param keyword string
function Vantor.Engine.Material:EnableKeyword(keyword) end

--- The colour; white when not set.
---@param name string
---@return Color
---@overload fun(nameId: integer): Color
function Vantor.Engine.Material:GetColor(name) end

---@param name string
---@return number
---@overload fun(nameId: integer): number
function Vantor.Engine.Material:GetFloat(name) end

---@param name string
---@return integer
---@overload fun(nameId: integer): integer
function Vantor.Engine.Material:GetInt(name) end

--- The matrix; the identity when not set.
---@param name string
---@return any
---@overload fun(nameId: integer): any
function Vantor.Engine.Material:GetMatrix(name) end

---@param name string
---@return Vantor.Engine.Texture
---@overload fun(nameId: integer): Vantor.Engine.Texture
function Vantor.Engine.Material:GetTexture(name) end

---@param name string
---@return Vector2
function Vantor.Engine.Material:GetTextureOffset(name) end

--- A texture's tiling and offset, kept as the vector "{name}_ST" (x, y scale; z, w offset) that shaders read.
---@param name string
---@return Vector2
function Vantor.Engine.Material:GetTextureScale(name) end

---@param name string
---@return Vector4
---@overload fun(nameId: integer): Vector4
function Vantor.Engine.Material:GetVector(name) end

---@param name string
---@return boolean
---@overload fun(nameId: integer): boolean
function Vantor.Engine.Material:HasProperty(name) end

---@param keyword string
---@return boolean
function Vantor.Engine.Material:IsKeywordEnabled(keyword) end

--- A material for the shader registered under the name (the name is kept even when none is registered yet).
---@param shaderName string
---@return Vantor.Engine.Material
---@overload fun(shader: Vantor.Engine.Shader): Vantor.Engine.Material
---@overload fun(source: Vantor.Engine.Material): Vantor.Engine.Material
function Vantor.Engine.Material.New(shaderName) end

---@param name string
---@param value Color
---@overload fun(nameId: integer, value: Color)
function Vantor.Engine.Material:SetColor(name, value) end

---@param name string
---@param value number
---@overload fun(nameId: integer, value: number)
function Vantor.Engine.Material:SetFloat(name, value) end

---@param name string
---@param value integer
---@overload fun(nameId: integer, value: integer)
function Vantor.Engine.Material:SetInt(name, value) end

---@param name string
---@param value any
---@overload fun(nameId: integer, value: any)
function Vantor.Engine.Material:SetMatrix(name, value) end

---@param name string
---@param value Vantor.Engine.Texture
---@overload fun(nameId: integer, value: Vantor.Engine.Texture)
function Vantor.Engine.Material:SetTexture(name, value) end

---@param name string
---@param offset Vector2
function Vantor.Engine.Material:SetTextureOffset(name, offset) end

---@param name string
---@param scale Vector2
function Vantor.Engine.Material:SetTextureScale(name, scale) end

---@param name string
---@param value Vector4
---@overload fun(nameId: integer, value: Vector4)
function Vantor.Engine.Material:SetVector(name, value) end

--- A shader known by name. The registry holds the built-in shaders: those of the engine's own GLSL library (ShaderLibrary) and a few drawn with the renderer's default program; others are registered with GLSL sources. Programs compile on first use with a window, one per set of enabled keywords the shader declares (each becomes a #define).
---@class Vantor.Engine.Shader : Vantor.Engine.EngineObject
---@field BuiltInNames any The names of the built-in shaders, present from the start.
---@field ContentPath string Where the asset came from, as templates refer to it: the content path ("ui/common/icons.png", "ui/common/icons.sheet#ok") for assets loaded from bundles; null for assets made in code.
---@field FragmentSource string GLSL fragment source; null uses the default fragment stage.
---@field IsBuiltIn boolean
---@field IsSupported boolean
---@field Keywords any The keywords the shader compiles variants for (at most 32).
---@field Owner any The asset this one belongs to, when it is a sub-asset.
---@field PassCount integer The passes: each has its own fragment stage over the one vertex stage (copies pick one by index).
---@field SubAssets any The assets owned by this one; they are destroyed with it.
---@field Tags any The tags of the shader's passes (name to value; every pass has the same).
---@field UsesDefaultProgram boolean True when the shader draws with the renderer's default program.
---@field VertexSource string GLSL vertex source; null uses the default vertex stage.
Vantor.Engine.Shader = {}

--- Makes sub owned by this asset: it is destroyed when this one is.
---@param sub any
function Vantor.Engine.Shader:AddSubAsset(sub) end

--- The shader registered under the name, or null.
---@param name string
---@return Vantor.Engine.Shader
function Vantor.Engine.Shader.Find(name) end

--- The value of a tag of a pass; "" when the pass or the tag does not exist.
---@param passIndex integer
---@param tagName string
---@return string
function Vantor.Engine.Shader:FindPassTagValue(passIndex, tagName) end

--- The fragment source of a pass (null: the default stage).
---@param pass integer
---@return string
function Vantor.Engine.Shader:PassFragmentSource(pass) end

--- Registers (or replaces) a shader under a name; sources are GLSL 330. Further passes give their fragment stages.
---@param name string
---@param vertexSource string
---@param fragmentSource string
---@param tags any
---@param keywords any
---@param morePasses any
---@return Vantor.Engine.Shader
function Vantor.Engine.Shader.Register(name, vertexSource, fragmentSource, tags, keywords, morePasses) end

--- Every registered shader name.
---@return string[]
function Vantor.Engine.Shader.RegisteredNames() end

--- The program without keywords; see Shader.TryGetGpuShader.
---@return boolean
---@return any
---@overload fun(variantKey: integer): boolean, any
---@overload fun(variantKey: integer, pass: integer): boolean, any
function Vantor.Engine.Shader:TryGetGpuShader() end

--- The bit of each declared keyword the material enables (the variant's key).
---@param material Vantor.Engine.Material
---@return integer
function Vantor.Engine.Shader:VariantKey(material) end

--- The declared keywords of a variant key, in declaration order.
---@param key integer
---@return any
function Vantor.Engine.Shader:VariantKeywords(key) end

--- Base of textures. Coordinates follow the screen's: pixel (0, 0) and UV (0, 0) are the bottom-left corner, y grows upwards.
---@class Vantor.Engine.Texture : Vantor.Engine.EngineObject
---@field AnisoLevel integer Anisotropic filtering level (0 or 1: off). Kept for the renderer; drawing here samples without it.
---@field ContentPath string Where the asset came from, as templates refer to it: the content path ("ui/common/icons.png", "ui/common/icons.sheet#ok") for assets loaded from bundles; null for assets made in code.
---@field FilterMode any
---@field GpuTextureId integer The GPU texture for drawing (main thread): uploaded on first use after a change, 0 when there is no window.
---@field Height integer
---@field Owner any The asset this one belongs to, when it is a sub-asset.
---@field SubAssets any The assets owned by this one; they are destroyed with it.
---@field TexelSize Vector2
---@field Width integer
---@field WrapMode any
Vantor.Engine.Texture = {}

--- Makes sub owned by this asset: it is destroyed when this one is.
---@param sub any
function Vantor.Engine.Texture:AddSubAsset(sub) end

--- A 2D texture with its pixels on the CPU (RGBA, 8 bits a channel, row 0 at the bottom). Pixel changes reach the GPU after Texture2D.Apply, lazily: the upload happens when the renderer first asks for Texture.GpuTextureId, and only when a window exists. Decoding and pixel work are fine on any thread; the GPU side is main-thread only.
---@class Vantor.Engine.Texture2D : Vantor.Engine.Texture
---@field Format any The texel layout. Pixels are held as RGBA either way; an alpha-only texture reads (and draws) white with its alpha.
---@field GpuTextureId integer
---@field Height integer
---@field LiveCount integer Textures that exist now: made, not destroyed and still reachable (or not collected yet).
---@field MaxSize integer The largest width or height of a texture.
---@field Version integer Goes up by one at every Texture2D.Apply, so users of the pixels can see a change.
---@field Width integer
Vantor.Engine.Texture2D = {}

--- Marks the pixels as changed; they are uploaded when next drawn with a window.
function Vantor.Engine.Texture2D:Apply() end

--- Decodes PNG or JPEG bytes.
---@param name string
---@param data string
---@return Vantor.Engine.Texture2D
function Vantor.Engine.Texture2D.Decode(name, data) end

--- The pixels as PNG bytes (top row first, as image files keep them).
---@return string
function Vantor.Engine.Texture2D:EncodeToPNG() end

--- Reads a PNG or JPEG file; the name is the file name without extension.
---@param path string
---@return Vantor.Engine.Texture2D
function Vantor.Engine.Texture2D.FromFile(path) end

--- The pixel at (x, y), coordinates clamped to the texture.
---@param x integer
---@param y integer
---@return Color
function Vantor.Engine.Texture2D:GetPixel(x, y) end

---@param x integer
---@param y integer
---@return any
function Vantor.Engine.Texture2D:GetPixel32(x, y) end

--- The colour at texture coordinates (u, v), blended from the four nearest texel centres (texel x's centre is at (x + 0.5) / width); outside 0..1 the wrap mode applies.
---@param u number
---@param v number
---@return Color
function Vantor.Engine.Texture2D:GetPixelBilinear(u, v) end

---@return Color[]
---@overload fun(x: integer, y: integer, blockWidth: integer, blockHeight: integer): Color[]
function Vantor.Engine.Texture2D:GetPixels() end

---@return any[]
function Vantor.Engine.Texture2D:GetPixels32() end

--- The pixel buffer itself (RGBA bytes, bottom row first).
---@return string
function Vantor.Engine.Texture2D:GetRawPixels() end

--- Replaces size and pixels with a decoded PNG or JPEG; false (and nothing changed) when the bytes do not decode.
---@param data string
---@return boolean
function Vantor.Engine.Texture2D:LoadImage(data) end

--- Creates a transparent texture of the given size.
---@param width integer
---@param height integer
---@return Vantor.Engine.Texture2D
---@overload fun(name: string, width: integer, height: integer): Vantor.Engine.Texture2D
---@overload fun(name: string, width: integer, height: integer, format: any): Vantor.Engine.Texture2D
function Vantor.Engine.Texture2D.New(width, height) end

--- Changes the size; the pixels become transparent.
---@param width integer
---@param height integer
function Vantor.Engine.Texture2D:Reinitialize(width, height) end

---@param x integer
---@param y integer
---@param color Color
function Vantor.Engine.Texture2D:SetPixel(x, y, color) end

---@param x integer
---@param y integer
---@param c any
function Vantor.Engine.Texture2D:SetPixel32(x, y, c) end

---@param colors Color[]
---@overload fun(x: integer, y: integer, blockWidth: integer, blockHeight: integer, colors: Color[])
function Vantor.Engine.Texture2D:SetPixels(colors) end

---@param colors any[]
function Vantor.Engine.Texture2D:SetPixels32(colors) end

--- A view into the scene: looks along its forward axis (+z) with y up, orthographic or perspective, into its Camera.TargetTexture or the screen, over the part of the target its viewport Camera.Rect gives (all of it by default). Screen points are pixels of the target with their origin at the bottom left; viewport points run 0..1 over the camera's rect. Every frame the enabled cameras render in depth order (SceneRenderer); each then raises Camera.PostRender and Camera.OnPostRender.
---@class Vantor.Engine.Camera : Vantor.Engine.Behaviour
---@field AllCameras any The enabled cameras in the order they were enabled.
---@field AllCamerasCount integer
---@field AllowHDR boolean Kept for the renderer: the targets here are 8 bits a channel and not multisampled.
---@field AllowMSAA boolean
---@field Aspect number Width over height of the view: the pixel rect's unless set; Camera.ResetAspect goes back to that.
---@field BackgroundColor Color The clear colour of CameraClearFlags.SolidColor (and of the sky, there being none).
---@field ClearFlags Vantor.Engine.CameraClearFlags What the camera clears before it draws the scene.
---@field CullingMask integer
---@field Depth number
---@field FarClipPlane number
---@field FieldOfView number Vertical field of view in degrees (perspective).
---@field Main Vantor.Engine.Camera The enabled camera tagged "MainCamera", else the first enabled camera.
---@field NearClipPlane number
---@field OnPostRender fun(cam: Vantor.Engine.Camera) Called for every camera before it culls, before it draws and after it drew (scripts and tools combine into them).
---@field OnPreCull fun(cam: Vantor.Engine.Camera) Called for every camera before it culls, before it draws and after it drew (scripts and tools combine into them).
---@field OnPreRender fun(cam: Vantor.Engine.Camera) Called for every camera before it culls, before it draws and after it drew (scripts and tools combine into them).
---@field Orthographic boolean
---@field OrthographicSize number Half the view height in world units (orthographic).
---@field PixelHeight integer
---@field PixelRect Rect The viewport in pixels of the target; setting it sets Camera.Rect for the current target's size.
---@field PixelWidth integer
---@field ProjectionMatrix any
---@field Rect Rect The viewport: the part of the target drawn into, as fractions of its size.
---@field TargetTexture Vantor.Engine.RenderTexture The texture the camera draws into; null draws to the screen.
---@field WorldToCameraMatrix any World to view space with the GL convention (x right, y up, looking down −z).
Vantor.Engine.Camera = {}

--- Sets the camera's pixel rect (pixels of its target, origin bottom left).
---@param x number
---@param y number
---@param width number
---@param height number
function Vantor.Engine.Camera:SetPixelRectEx(x, y, width, height) end

---@param ...
function Vantor.Engine.Camera.CameraCallback(...) end

--- Renders this camera now, into its target, as the frame would (also a disabled camera).
function Vantor.Engine.Camera:Render() end

function Vantor.Engine.Camera:ResetAspect() end

--- The ray from the camera through a screen point (from the near plane when orthographic).
---@param screen Vector2
---@return any
function Vantor.Engine.Camera:ScreenPointToRay(screen) end

---@param screen Vector3
---@return Vector3
function Vantor.Engine.Camera:ScreenToViewportPoint(screen) end

--- Screen pixels (z = distance along the view axis) to a world point.
---@param screen Vector3
---@return Vector3
function Vantor.Engine.Camera:ScreenToWorldPoint(screen) end

--- The ray from the camera through a viewport point (from the near plane when orthographic).
---@param viewport Vector2
---@return any
function Vantor.Engine.Camera:ViewportPointToRay(viewport) end

---@param viewport Vector3
---@return Vector3
function Vantor.Engine.Camera:ViewportToScreenPoint(viewport) end

--- Viewport point (z = distance along the view axis) to a world point.
---@param viewport Vector3
---@return Vector3
function Vantor.Engine.Camera:ViewportToWorldPoint(viewport) end

--- World point to screen pixels of the target; z is the distance along the view axis.
---@param world Vector3
---@return Vector3
function Vantor.Engine.Camera:WorldToScreenPoint(world) end

--- World point to viewport: x and y 0..1 over the camera's rect (0.5, 0.5 is the centre), z the distance along the view axis (negative behind the camera, where x and y are mirrored).
---@param world Vector3
---@return Vector3
function Vantor.Engine.Camera:WorldToViewportPoint(world) end

--- The root of a UI hierarchy and its drawing: the graphics below it are drawn in hierarchy order. A root canvas in a screen mode has its rectangle driven to cover the screen (scaled by Canvas.ScaleFactor); a nested canvas with Canvas.OverrideSorting sorts on its own.
---@class Vantor.Engine.Canvas : Vantor.Engine.EventSystems.UIBehaviour
---@field AdditionalShaderChannels any
---@field EffectiveCamera Vantor.Engine.Camera The camera that sees this canvas, or null for the screen overlay.
---@field EffectiveRenderMode any The render mode that applies: the root canvas's.
---@field EffectiveSortingOrder integer The sort order of the sorting root this canvas draws with.
---@field EnabledCanvases any
---@field IsRootCanvas boolean No enabled canvas above this one.
---@field IsSortingRoot boolean Sorts on its own: a root canvas, or a nested one with override sorting.
---@field OverrideSorting boolean
---@field ParentCanvas Vantor.Engine.Canvas
---@field PixelPerfect boolean
---@field PixelRect Rect
---@field PlaneDistance number
---@field ReferencePixelsPerUnit number
---@field RenderMode any
---@field RootCanvas Vantor.Engine.Canvas
---@field ScaleFactor number
---@field SortingOrder integer
---@field WorldCamera Vantor.Engine.Camera
Vantor.Engine.Canvas = {}

--- Runs the layout and graphic rebuild of every canvas now.
function Vantor.Engine.Canvas.ForceUpdateCanvases() end

---@param ...
function Vantor.Engine.Canvas.WillRenderCanvases(...) end

--- Alpha, interactivity and raycast blocking for a subtree. Nested groups multiply, unless a group ignores its parents.
---@class Vantor.Engine.CanvasGroup : Vantor.Engine.Behaviour
---@field Alpha number
---@field BlocksRaycasts boolean
---@field IgnoreParentGroups boolean
---@field Interactable boolean
Vantor.Engine.CanvasGroup = {}

--- False when a group at or above t lets raycasts through.
---@param t Vantor.Engine.Transform
---@return boolean
function Vantor.Engine.CanvasGroup.BlocksRaycastsAt(t) end

--- The combined alpha of the groups at and above t.
---@param t Vantor.Engine.Transform
---@return number
function Vantor.Engine.CanvasGroup.GetEffectiveAlpha(t) end

--- False when a group at or above t turns interaction off.
---@param t Vantor.Engine.Transform
---@return boolean
function Vantor.Engine.CanvasGroup.IsInteractable(t) end

--- A group that does not block raycasts lets them pass through its subtree.
---@param screenPoint Vector2
---@param eventCamera Vantor.Engine.Camera
---@return boolean
function Vantor.Engine.CanvasGroup:IsRaycastLocationValid(screenPoint, eventCamera) end

--- 3D physics queries over the live colliders: ray casts answering point, normal, distance, collider and transform. Triggers are found by ray casts too. Trigger contacts are worked out once per fixed step (ITriggerHandler).
---@class Vantor.Engine.Physics
---@field AllLayers integer
---@field ColliderCount integer The number of live 3D colliders.
---@field DefaultRaycastLayers integer
---@field IgnoreRaycastLayer integer
---@field QueriesHitTriggers boolean Whether ray casts find triggers.
Vantor.Engine.Physics = {}

---@param origin Vector3
---@param direction Vector3
---@return boolean
---@return any
---@overload fun(origin: Vector3, direction: Vector3, maxDistance: number): boolean, any
---@overload fun(origin: Vector3, direction: Vector3, maxDistance: number, layerMask: integer): boolean, any
---@overload fun(ray: any): boolean, any
---@overload fun(ray: any, maxDistance: number): boolean, any
---@overload fun(ray: any, maxDistance: number, layerMask: integer): boolean, any
---@overload fun(origin: Vector3, direction: Vector3): boolean
---@overload fun(origin: Vector3, direction: Vector3, maxDistance: number): boolean
---@overload fun(origin: Vector3, direction: Vector3, maxDistance: number, layerMask: integer): boolean
---@overload fun(ray: any): boolean
---@overload fun(ray: any, maxDistance: number): boolean
---@overload fun(ray: any, maxDistance: number, layerMask: integer): boolean
function Vantor.Engine.Physics.Raycast(origin, direction) end

---@param ray any
---@return any[]
---@overload fun(ray: any, maxDistance: number): any[]
---@overload fun(ray: any, maxDistance: number, layerMask: integer): any[]
---@overload fun(origin: Vector3, direction: Vector3): any[]
---@overload fun(origin: Vector3, direction: Vector3, maxDistance: number): any[]
---@overload fun(origin: Vector3, direction: Vector3, maxDistance: number, layerMask: integer): any[]
function Vantor.Engine.Physics.RaycastAll(ray) end

--- A 3D collider on a scene object: found by ray casts and, as a trigger or with a body, by trigger contacts. It takes part while it is enabled and its object is active in the hierarchy.
---@class Vantor.Engine.Collider : Vantor.Engine.Component
---@field AttachedRigidbody any The body at or above this collider's object, if any.
---@field Bounds any The world box around the collider (synchronised with its transform).
---@field Enabled boolean
---@field IsTrigger boolean A trigger reports contacts and is found by ray casts, but blocks nothing.
Vantor.Engine.Collider = {}

--- The point of the collider nearest to position (the position itself when inside).
---@param position Vector3
---@return Vector3
function Vantor.Engine.Collider:ClosestPoint(position) end

--- Casts a ray against this collider alone.
---@param ray any
---@param maxDistance number
---@return boolean
---@return any
function Vantor.Engine.Collider:Raycast(ray, maxDistance) end

function Vantor.Engine.Collider:UpdateShape() end

--- A sphere collider; its world radius is scaled by the largest axis of the object's scale.
---@class Vantor.Engine.SphereCollider : Vantor.Engine.Collider
---@field Center Vector3
---@field Radius number
Vantor.Engine.SphereCollider = {}

function Vantor.Engine.SphereCollider:UpdateShape() end

--- Plays an AnimatorController on its object: one layer ("Base Layer") of states, play by name or hash, cross-fades (the source stays current until the fade ends), float, int, bool and trigger parameters driving the controller's transitions, clip events, play-end events, and the clips' curves applied to the object and its children every step (a fade mixes both states by its progress; a member no state animates any more gets its resting value back). Time is kept exactly in double seconds; it advances by the scaled frame time in every update, or by hand through Animator.Update.
---@class Vantor.Engine.Animator : Vantor.Engine.Behaviour
---@field BaseLayerName string
---@field HasOwnController boolean True when this animator built its controller itself (through Animator.AddState).
---@field IsInitialized boolean True once the animator has awoken with a controller that has states: it can play and step.
---@field ParameterCount integer
---@field Parameters any[] The controller's parameters (empty without a controller).
---@field RuntimeAnimatorController any The controller played; setting one restarts at its default state with its parameter defaults and looks the animated members up again.
---@field Speed number Multiplies every state's speed.
---@field TransitionWeight number How far the running fade is, 0 to 1 (0 when none runs): the weight of the state faded to.
Vantor.Engine.Animator = {}

--- The descendant at a slash-separated name path, or null.
---@param path string
---@return Vantor.Engine.Transform
function Vantor.Engine.Animator:FindEx(path) end

---@return number
function Vantor.Engine.Animator:GetAnchoredPositionX() end

---@return number
---@return number
function Vantor.Engine.Animator:GetAnchoredPositionXY() end

---@return number
function Vantor.Engine.Animator:GetAnchoredPositionY() end

---@return number
function Vantor.Engine.Animator:GetLocalEulerAnglesX() end

---@return number
function Vantor.Engine.Animator:GetLocalEulerAnglesY() end

---@return Vector3
function Vantor.Engine.Animator:GetLocalPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.Animator:GetLocalPositionEx() end

---@return number
function Vantor.Engine.Animator:GetLocalPositionX() end

---@return number
function Vantor.Engine.Animator:GetLocalPositionY() end

---@return number
---@return number
---@return number
function Vantor.Engine.Animator:GetLocalScale() end

---@return number
---@return number
---@return number
function Vantor.Engine.Animator:GetLossyScale() end

---@return number
---@return number
function Vantor.Engine.Animator:GetPivot() end

---@return Vector3
function Vantor.Engine.Animator:GetPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.Animator:GetPositionEx() end

---@return number
function Vantor.Engine.Animator:GetRectHeight() end

---@return number
---@return number
function Vantor.Engine.Animator:GetRectSize() end

---@return number
function Vantor.Engine.Animator:GetRectWidth() end

--- The lower-left corner of the rectangle relative to the pivot.
---@return number
---@return number
function Vantor.Engine.Animator:GetRectXY() end

---@return Quaternion
function Vantor.Engine.Animator:GetRotation() end

---@return number
function Vantor.Engine.Animator:GetSizeDeltaX() end

---@return number
function Vantor.Engine.Animator:GetSizeDeltaY() end

--- Local position zero, rotation identity, scale one.
function Vantor.Engine.Animator:InitTransform() end

---@param active boolean
function Vantor.Engine.Animator:SetActive(active) end

---@param x number
---@param y number
function Vantor.Engine.Animator:SetAnchoredMax(x, y) end

---@param x number
---@param y number
function Vantor.Engine.Animator:SetAnchoredMin(x, y) end

---@param x number
---@param y number
function Vantor.Engine.Animator:SetAnchoredPosition(x, y) end

---@param x number
function Vantor.Engine.Animator:SetAnchoredPositionX(x) end

---@param y number
function Vantor.Engine.Animator:SetAnchoredPositionY(y) end

function Vantor.Engine.Animator:SetAnchoredPositionZero() end

--- Insets from the parent's right (x) and left (y) edges, both positive inward (right first).
---@param x number
---@param y number
function Vantor.Engine.Animator:SetLeftRight(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Animator:SetLocalEulerAnglesEx(x, y, z) end

---@param x number
function Vantor.Engine.Animator:SetLocalEulerAnglesX(x) end

---@param y number
function Vantor.Engine.Animator:SetLocalEulerAnglesY(y) end

---@param z number
function Vantor.Engine.Animator:SetLocalEulerAnglesZ(z) end

---@param v Vector3
function Vantor.Engine.Animator:SetLocalPosition(v) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Animator:SetLocalPositionEx(x, y, z) end

--- Copies the target's local position numbers, whatever the two parents are.
---@param target Vantor.Engine.Transform
function Vantor.Engine.Animator:SetLocalPositionFromTarget(target) end

---@param x number
function Vantor.Engine.Animator:SetLocalPositionX(x) end

---@param y number
function Vantor.Engine.Animator:SetLocalPositionY(y) end

---@param z number
function Vantor.Engine.Animator:SetLocalPositionZ(z) end

function Vantor.Engine.Animator:SetLocalPositionZero() end

function Vantor.Engine.Animator:SetLocalRotationOne() end

---@param y number
function Vantor.Engine.Animator:SetLocalRotationY(y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Animator:SetLocalScaleEx(x, y, z) end

function Vantor.Engine.Animator:SetLocalScaleOne() end

---@param v number
function Vantor.Engine.Animator:SetLocalScaleVal(v) end

function Vantor.Engine.Animator:SetLocalScaleZero() end

---@param x number
function Vantor.Engine.Animator:SetLocaleScaleX(x) end

---@param z number
function Vantor.Engine.Animator:SetLocaleScaleZ(z) end

--- Re-parents under the parent's transform, keeping the world placement.
---@param parent Vantor.Engine.Component
function Vantor.Engine.Animator:SetParent(parent) end

--- Re-parents, then resets local position, scale and rotation.
---@param parent Vantor.Engine.Transform
function Vantor.Engine.Animator:SetParentEx(parent) end

--- Sets the pivot; the rectangle moves on screen accordingly.
---@param x number
---@param y number
function Vantor.Engine.Animator:SetPivot(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.Animator:SetPositionEx(x, y, z) end

---@param target Vantor.Engine.Component
function Vantor.Engine.Animator:SetPositionFromTarget(target) end

---@param q Quaternion
function Vantor.Engine.Animator:SetRotation(q) end

--- Sets the effect colour of every shadow and outline effect on the object; nothing when it has none.
---@param color Color
function Vantor.Engine.Animator:SetShadowsColor(color) end

---@param x number
---@param y number
function Vantor.Engine.Animator:SetSizeDelta(x, y) end

---@param x number
function Vantor.Engine.Animator:SetSizeDeltaX(x) end

---@param y number
function Vantor.Engine.Animator:SetSizeDeltaY(y) end

--- Insets from the parent's top (x) and bottom (y), both positive inward.
---@param x number
---@param y number
function Vantor.Engine.Animator:SetTopBottom(x, y) end

--- Scale one or zero: hides without deactivating.
---@param isShow boolean
function Vantor.Engine.Animator:ShowHideByScale(isShow) end

--- Declares a parameter on the controller; its default becomes the current value.
---@param name string
---@param type any
---@return any
function Vantor.Engine.Animator:AddParameter(name, type) end

--- Adds a state to the controller (a controller of its own when none is set); the first is the default and starts playing.
---@param name string
---@param clip Vantor.Engine.AnimationClip
---@param speed number
function Vantor.Engine.Animator:AddState(name, clip, speed) end

--- A transition when the conditions hold (all of them); from null means from any state.
---@param from string
---@param to string
---@param duration number
---@param exitTime number
---@param conditions any[]
function Vantor.Engine.Animator:AddTransition(from, to, duration, exitTime, conditions) end

--- Advances the layer by deltaTime seconds and applies the clips (the frame loop does it in every update).
---@param deltaTime number
function Vantor.Engine.Animator:Advance(deltaTime) end

--- Fades to the state over a duration given in lengths of the current state.
---@param stateName string
---@param normalizedTransitionDuration number
---@param layer integer
---@param normalizedTimeOffset number
function Vantor.Engine.Animator:CrossFade(stateName, normalizedTransitionDuration, layer, normalizedTimeOffset) end

--- Fades to the state over seconds.
---@param stateName string
---@param seconds number
---@param layer integer
---@param normalizedTimeOffset number
function Vantor.Engine.Animator:CrossFadeInFixedTime(stateName, seconds, layer, normalizedTimeOffset) end

---@param name string
---@return boolean
function Vantor.Engine.Animator:GetBool(name) end

--- What layer 0 plays (its full path hash is that of "Base Layer." and the state's name); any other layer answers the empty state.
---@param layer integer
---@return any
function Vantor.Engine.Animator:GetCurrentAnimatorStateInfo(layer) end

---@param name string
---@return number
function Vantor.Engine.Animator:GetFloat(name) end

---@param name string
---@return integer
function Vantor.Engine.Animator:GetInteger(name) end

--- The state being faded to (empty info when no fade runs).
---@param layer integer
---@return any
function Vantor.Engine.Animator:GetNextAnimatorStateInfo(layer) end

---@param index integer
---@return any
function Vantor.Engine.Animator:GetParameter(index) end

---@param layer integer
---@param stateHash integer
---@return boolean
function Vantor.Engine.Animator:HasState(layer, stateHash) end

---@param layer integer
---@return boolean
function Vantor.Engine.Animator:IsInTransition(layer) end

---@param name string
---@return boolean
function Vantor.Engine.Animator:IsTriggerSet(name) end

--- Plays the state from normalizedTime (clip lengths); an unknown name is logged and ignored.
---@param stateName string
---@param layer integer
---@param normalizedTime number
---@overload fun(stateHash: integer, layer: integer, normalizedTime: number)
function Vantor.Engine.Animator:Play(stateName, layer, normalizedTime) end

--- Looks the animated members up again (after children were added or removed); their present values become the resting ones.
function Vantor.Engine.Animator:Rebind() end

---@param name string
function Vantor.Engine.Animator:ResetTrigger(name) end

---@param name string
---@param value boolean
function Vantor.Engine.Animator:SetBool(name, value) end

---@param name string
---@param value number
function Vantor.Engine.Animator:SetFloat(name, value) end

---@param name string
---@param value integer
function Vantor.Engine.Animator:SetInteger(name, value) end

---@param name string
function Vantor.Engine.Animator:SetTrigger(name) end

--- The hash of a name ("walk") or a full path ("Base Layer.walk"): CRC-32 of its UTF-8 bytes.
---@param name string
---@return integer
function Vantor.Engine.Animator.StringToHash(name) end

--- Steps the animator by deltaTime seconds by hand (also while disabled).
---@param deltaTime number
function Vantor.Engine.Animator:Update(deltaTime) end

--- The base of engine-owned records handed out by reference (animation states).
---@class Vantor.Engine.TrackedReference
Vantor.Engine.TrackedReference = {}

--- A sound as an asset: the encoded OGG Vorbis or WAV bytes, with the facts read from their header (channels, frequency, samples, length). Playback decodes the bytes.
---@class Vantor.Engine.AudioClip : Vantor.Engine.EngineObject
---@field Channels integer
---@field ContentPath string Where the asset came from, as templates refer to it: the content path ("ui/common/icons.png", "ui/common/icons.sheet#ok") for assets loaded from bundles; null for assets made in code.
---@field Data string The encoded file's bytes.
---@field Format any
---@field Frequency integer Samples per second.
---@field Length number Length in seconds.
---@field Owner any The asset this one belongs to, when it is a sub-asset.
---@field Samples integer Samples per channel.
---@field SubAssets any The assets owned by this one; they are destroyed with it.
Vantor.Engine.AudioClip = {}

--- Makes sub owned by this asset: it is destroyed when this one is.
---@param sub any
function Vantor.Engine.AudioClip:AddSubAsset(sub) end

--- Reads a clip from OGG Vorbis or WAV bytes (recognised by their magic).
---@param name string
---@param data string
---@return Vantor.Engine.AudioClip
function Vantor.Engine.AudioClip.FromBytes(name, data) end

--- Reads a clip from a file; the name is the file name without extension.
---@param path string
---@return Vantor.Engine.AudioClip
function Vantor.Engine.AudioClip.FromFile(path) end

---@param ...
function Vantor.Engine.AudioClip.PCMReaderCallback(...) end

---@param ...
function Vantor.Engine.AudioClip.PCMSetPositionCallback(...) end

--- Facts about the running application and its storage.
---@class Vantor.Engine.Application
---@field AsyncUploadTimeSlice integer Time budget per frame, in milliseconds, for uploading textures loaded in the background.
---@field BackgroundLoadingPriority integer Priority hint for background loading; kept for callers, it changes nothing here.
---@field DataPath string The folder of the binaries.
---@field ExitCode integer The code the desktop program exits with (0 unless something set it: a start-up that cannot go on).
---@field FrameRateOverride integer Above 0: frames are paced at this rate for now instead of Application.TargetFrameRate, which keeps its value (a start-up with work to do and nothing on screen to wait for runs its frames back to back). 0, the value after every engine start, paces by Application.TargetFrameRate again.
---@field Identifier string
---@field InternetReachability any
---@field IsEditor boolean
---@field IsFocused boolean
---@field IsMobilePlatform boolean
---@field IsPlaying boolean
---@field PacedFrameRate integer The rate frames are paced at now: Application.FrameRateOverride when set, else Application.TargetFrameRate.
---@field PersistentDataPath string Writable per-user data folder: the value set at start (--data-dir), else VANTOR_DATA, else $XDG_DATA_HOME/vantor, else ~/.local/share/vantor.
---@field Platform any The platform whose rules apply: the desktop system the program runs on, unless set (tests set a phone's to see its rules); an engine reset restores the detected one.
---@field QuitRequested boolean Raised (main thread) when quit was requested; the loop ends after the current frame.
---@field ReachabilityOverride any? Set by tests or the host to force a reachability answer.
---@field RunInBackground boolean
---@field StreamingAssetsPath string The package folder: StreamingAssets beside the binaries, unless set.
---@field SystemLanguage any
---@field TargetFrameRate integer The frame rate the loop is paced at (below 1: as fast as frames run), unless Application.FrameRateOverride is set.
---@field TemporaryCachePath string
---@field UrlOpener fun(obj: string) Takes the place of the system browser for Application.OpenURL (tests); cleared by every engine start.
---@field Version string
Vantor.Engine.Application = {}

---@param ...
function Vantor.Engine.Application.AdvertisingIdentifierCallback(...) end

---@param ...
function Vantor.Engine.Application.LogCallback(...) end

---@param ...
function Vantor.Engine.Application.LowMemoryCallback(...) end

--- Opens an absolute http or https address in the system browser; anything else is only logged.
---@param url string
function Vantor.Engine.Application.OpenURL(url) end

--- Asks the loop to end after the current frame (application quit is then broadcast).
---@overload fun(exitCode: integer)
function Vantor.Engine.Application.Quit() end

--- Frame time. Written by the frame loop; the frame count may be read from any thread.
---@class Vantor.Engine.Time
---@field DeltaTime number Scaled seconds the last frame took (0 while paused by a time scale of 0).
---@field FixedDeltaTime number
---@field FixedTime number Scaled seconds of the fixed step being run, valid inside FixedUpdate.
---@field FrameCount integer Frames completed before the current one (0 during the first frame).
---@field MaximumDeltaTime number Longest frame delta the loop accepts; longer stalls are clamped to it.
---@field RealtimeSinceStartup number Real seconds since start, read live from the clock.
---@field ScaledTime number Scaled seconds since start, as of the start of this frame.
---@field TimeScale number
---@field TimeSinceLevelLoad number Scaled seconds since the last (non-additive) scene load, as of the start of this frame.
---@field UnscaledDeltaTime number Real seconds the last frame took.
---@field UnscaledTime number Unscaled seconds since start, as of the start of this frame.
---@field time number Shorthand used by code that wants float seconds.
---@field unscaledTime number
Vantor.Engine.Time = {}

--- Screen size, safe area and sleep setting.
---@class Vantor.Engine.Screen
---@field Dpi number
---@field Height integer
---@field NeverSleep integer
---@field SafeArea Rect
---@field SleepTimeout integer
---@field SystemSetting integer
---@field Width integer
Vantor.Engine.Screen = {}

--- Input as of the current frame. The backend feeds it once per frame; tests feed it through the same Feed calls. Touches come from Feed.TouchDown and its kin (several fingers by id), and from the mouse: button 0 is finger 0, and with Alt held when it is pressed a second finger 1 mirrors it through the screen centre (pinch and twist on the desktop).
---@class Vantor.Engine.Input
---@field AnyKeyDown boolean
---@field CompositionCursorPos Vector2 Where the input method shows its candidates: the focused caret, in GUI coordinates (origin top left).
---@field CompositionString string The input method's composition in progress ("" when none). The desktop window has no input method of its own: tests and tools set it, as an input method would while composing.
---@field ImeCompositionMode any Whether the input method composes; text fields switch it on while they edit.
---@field InputString string Text typed this frame (UTF-16).
---@field MousePosition Vector3
---@field MousePresent boolean
---@field MouseScrollDelta Vector2
---@field MultiTapPixels number ...and within this many pixels of it.
---@field MultiTapSeconds number Quick taps count up when the next one begins within this many seconds (unscaled) of the last one's end...
---@field MultiTouchEnabled boolean
---@field PendingKeyEvents integer Key events of this frame not taken yet.
---@field TouchCount integer
---@field TouchSupported boolean
---@field Touches any[] This frame's touches in the order they began.
Vantor.Engine.Input = {}

---@param k Vantor.Engine.KeyCode
---@return boolean
function Vantor.Engine.Input.GetKey(k) end

---@param k Vantor.Engine.KeyCode
---@return boolean
function Vantor.Engine.Input.GetKeyDown(k) end

---@param k Vantor.Engine.KeyCode
---@return boolean
function Vantor.Engine.Input.GetKeyUp(k) end

---@param b integer
---@return boolean
function Vantor.Engine.Input.GetMouseButton(b) end

---@param b integer
---@return boolean
function Vantor.Engine.Input.GetMouseButtonDown(b) end

---@param b integer
---@return boolean
function Vantor.Engine.Input.GetMouseButtonUp(b) end

---@param index integer
---@return any
function Vantor.Engine.Input.GetTouch(index) end

--- Takes the next key event of this frame's queue, in the order they were fed: key presses with the modifiers held at the time, and typed characters (one per UTF-16 unit, key code none).
---@return boolean
---@return any
function Vantor.Engine.Input.PopKeyEvent() end

--- A file-backed key-value store of strings, integers and floats. Changes live in memory until Preferences.Save, which writes a temporary file and renames it over the old one, so a crash mid-save leaves the last saved state intact. The loop also saves at quit.
---@class Vantor.Engine.Preferences
---@field FilePath string The backing file; defaults to "prefs.json" in the persistent data folder.
Vantor.Engine.Preferences = {}

function Vantor.Engine.Preferences.DeleteAll() end

---@param key string
function Vantor.Engine.Preferences.DeleteKey(key) end

---@param key string
---@param defaultValue number
---@return number
function Vantor.Engine.Preferences.GetFloat(key, defaultValue) end

---@param key string
---@param defaultValue integer
---@return integer
function Vantor.Engine.Preferences.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue string
---@return string
function Vantor.Engine.Preferences.GetString(key, defaultValue) end

---@param key string
---@return boolean
function Vantor.Engine.Preferences.HasKey(key) end

--- Loads the store from a file (the default file when none is given), dropping unsaved changes.
---@param path string
function Vantor.Engine.Preferences.Load(path) end

--- Writes the store to its file atomically. Nothing is written when nothing changed.
function Vantor.Engine.Preferences.Save() end

---@param key string
---@param value number
function Vantor.Engine.Preferences.SetFloat(key, value) end

---@param key string
---@param value integer
function Vantor.Engine.Preferences.SetInt(key, value) end

---@param key string
---@param value string
function Vantor.Engine.Preferences.SetString(key, value) end

--- The values of Screen.SleepTimeout.
---@class Vantor.Engine.SleepTimeout
---@field NeverSleep integer The screen never dims.
---@field SystemSetting integer The device's own setting.
Vantor.Engine.SleepTimeout = {}

--- Conversions between screen points (origin bottom left) and rectangles.
---@class Vantor.Engine.RectTransformUtility
Vantor.Engine.RectTransformUtility = {}

--- A point of t's local space snapped to whole screen pixels of its canvas.
---@param point Vector2
---@param t Vantor.Engine.Transform
---@param canvas Vantor.Engine.Canvas
---@return Vector2
function Vantor.Engine.RectTransformUtility.PixelAdjustPoint(point, t, canvas) end

--- The rectangle with its corners snapped to whole screen pixels (pixel-perfect canvases only).
---@param rect Vantor.Engine.RectTransform
---@param canvas Vantor.Engine.Canvas
---@return Rect
function Vantor.Engine.RectTransformUtility.PixelAdjustRect(rect, canvas) end

---@param rect Vantor.Engine.RectTransform
---@param screenPoint Vector2
---@param cam Vantor.Engine.Camera
---@return boolean
function Vantor.Engine.RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, cam) end

--- The screen point in the rectangle's local space; false when its ray misses the plane.
---@param rect Vantor.Engine.RectTransform
---@param screenPoint Vector2
---@param cam Vantor.Engine.Camera
---@return boolean
---@return Vector2
function Vantor.Engine.RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam) end

--- The ray for a screen point: from the camera, or straight into the screen when there is no camera (screen-overlay canvases live in screen pixels).
---@param cam Vantor.Engine.Camera
---@param screenPoint Vector2
---@return any
function Vantor.Engine.RectTransformUtility.ScreenPointToRay(cam, screenPoint) end

--- Where the screen point's ray meets the rectangle's plane, in world space; false when it misses.
---@param rect Vantor.Engine.RectTransform
---@param screenPoint Vector2
---@param cam Vantor.Engine.Camera
---@return boolean
---@return Vector3
function Vantor.Engine.RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, cam) end

---@param cam Vantor.Engine.Camera
---@param worldPoint Vector3
---@return Vector2
function Vantor.Engine.RectTransformUtility.WorldToScreenPoint(cam, worldPoint) end

--- Spaces inside a rectangle (padding of layout groups). Layout reads it on every pass, so a change shows at the next rebuild.
---@class Vantor.Engine.RectOffset
---@field Bottom integer
---@field Horizontal integer
---@field Left integer
---@field Right integer
---@field Top integer
---@field Vertical integer
Vantor.Engine.RectOffset = {}

---@return Vantor.Engine.RectOffset
---@overload fun(left: integer, right: integer, top: integer, bottom: integer): Vantor.Engine.RectOffset
function Vantor.Engine.RectOffset.New() end

---@return string
function Vantor.Engine.RectOffset:ToString() end

--- What a camera clears its target to before drawing.
---@class Vantor.Engine.CameraClearFlags
---@field Depth Vantor.Engine.CameraClearFlags
---@field Nothing Vantor.Engine.CameraClearFlags
---@field Skybox Vantor.Engine.CameraClearFlags
---@field SolidColor Vantor.Engine.CameraClearFlags
Vantor.Engine.CameraClearFlags = {}

---@param value integer
---@return Vantor.Engine.CameraClearFlags
function Vantor.Engine.CameraClearFlags.IntToEnum(value) end

---@class Vantor.Engine.KeyCode
---@field A Vantor.Engine.KeyCode
---@field Alpha0 Vantor.Engine.KeyCode
---@field Alpha1 Vantor.Engine.KeyCode
---@field Alpha2 Vantor.Engine.KeyCode
---@field Alpha3 Vantor.Engine.KeyCode
---@field Alpha4 Vantor.Engine.KeyCode
---@field Alpha5 Vantor.Engine.KeyCode
---@field Alpha6 Vantor.Engine.KeyCode
---@field Alpha7 Vantor.Engine.KeyCode
---@field Alpha8 Vantor.Engine.KeyCode
---@field Alpha9 Vantor.Engine.KeyCode
---@field B Vantor.Engine.KeyCode
---@field Backspace Vantor.Engine.KeyCode
---@field C Vantor.Engine.KeyCode
---@field D Vantor.Engine.KeyCode
---@field Delete Vantor.Engine.KeyCode
---@field DownArrow Vantor.Engine.KeyCode
---@field E Vantor.Engine.KeyCode
---@field End Vantor.Engine.KeyCode
---@field Escape Vantor.Engine.KeyCode
---@field F Vantor.Engine.KeyCode
---@field F1 Vantor.Engine.KeyCode
---@field F10 Vantor.Engine.KeyCode
---@field F11 Vantor.Engine.KeyCode
---@field F12 Vantor.Engine.KeyCode
---@field F2 Vantor.Engine.KeyCode
---@field F3 Vantor.Engine.KeyCode
---@field F4 Vantor.Engine.KeyCode
---@field F5 Vantor.Engine.KeyCode
---@field F6 Vantor.Engine.KeyCode
---@field F7 Vantor.Engine.KeyCode
---@field F8 Vantor.Engine.KeyCode
---@field F9 Vantor.Engine.KeyCode
---@field G Vantor.Engine.KeyCode
---@field H Vantor.Engine.KeyCode
---@field Home Vantor.Engine.KeyCode
---@field I Vantor.Engine.KeyCode
---@field Insert Vantor.Engine.KeyCode
---@field J Vantor.Engine.KeyCode
---@field K Vantor.Engine.KeyCode
---@field L Vantor.Engine.KeyCode
---@field LeftAlt Vantor.Engine.KeyCode
---@field LeftArrow Vantor.Engine.KeyCode
---@field LeftCommand Vantor.Engine.KeyCode
---@field LeftControl Vantor.Engine.KeyCode
---@field LeftShift Vantor.Engine.KeyCode
---@field M Vantor.Engine.KeyCode
---@field Mouse0 Vantor.Engine.KeyCode
---@field Mouse1 Vantor.Engine.KeyCode
---@field Mouse2 Vantor.Engine.KeyCode
---@field N Vantor.Engine.KeyCode
---@field None Vantor.Engine.KeyCode
---@field O Vantor.Engine.KeyCode
---@field P Vantor.Engine.KeyCode
---@field PageDown Vantor.Engine.KeyCode
---@field PageUp Vantor.Engine.KeyCode
---@field Q Vantor.Engine.KeyCode
---@field R Vantor.Engine.KeyCode
---@field Return Vantor.Engine.KeyCode
---@field RightAlt Vantor.Engine.KeyCode
---@field RightArrow Vantor.Engine.KeyCode
---@field RightCommand Vantor.Engine.KeyCode
---@field RightControl Vantor.Engine.KeyCode
---@field RightShift Vantor.Engine.KeyCode
---@field S Vantor.Engine.KeyCode
---@field Space Vantor.Engine.KeyCode
---@field T Vantor.Engine.KeyCode
---@field Tab Vantor.Engine.KeyCode
---@field U Vantor.Engine.KeyCode
---@field UpArrow Vantor.Engine.KeyCode
---@field V Vantor.Engine.KeyCode
---@field W Vantor.Engine.KeyCode
---@field X Vantor.Engine.KeyCode
---@field Y Vantor.Engine.KeyCode
---@field Z Vantor.Engine.KeyCode
Vantor.Engine.KeyCode = {}

---@param value integer
---@return Vantor.Engine.KeyCode
function Vantor.Engine.KeyCode.IntToEnum(value) end

--- Placement of a scene object and its place in the hierarchy. Every scene object has exactly one; UI objects carry a subclass (rect transform).
---@class Vantor.Engine.Space
---@field Self Vantor.Engine.Space
---@field World Vantor.Engine.Space
Vantor.Engine.Space = {}

---@param value integer
---@return Vantor.Engine.Space
function Vantor.Engine.Space.IntToEnum(value) end

--- How a clip's state combines with the others.
---@class Vantor.Engine.AnimationBlendMode
---@field Additive Vantor.Engine.AnimationBlendMode
---@field Blend Vantor.Engine.AnimationBlendMode
Vantor.Engine.AnimationBlendMode = {}

---@param value integer
---@return Vantor.Engine.AnimationBlendMode
function Vantor.Engine.AnimationBlendMode.IntToEnum(value) end

--- Whether a queued clip waits for the others or starts at once.
---@class Vantor.Engine.QueueMode
---@field CompleteOthers Vantor.Engine.QueueMode
---@field PlayNow Vantor.Engine.QueueMode
Vantor.Engine.QueueMode = {}

---@param value integer
---@return Vantor.Engine.QueueMode
function Vantor.Engine.QueueMode.IntToEnum(value) end

--- Which clips a newly played clip stops.
---@class Vantor.Engine.PlayMode
---@field StopAll Vantor.Engine.PlayMode
---@field StopSameLayer Vantor.Engine.PlayMode
Vantor.Engine.PlayMode = {}

---@param value integer
---@return Vantor.Engine.PlayMode
function Vantor.Engine.PlayMode.IntToEnum(value) end

--- How a clip goes on at its end.
---@class Vantor.Engine.WrapMode
---@field ClampForever Vantor.Engine.WrapMode
---@field Default Vantor.Engine.WrapMode
---@field Loop Vantor.Engine.WrapMode
---@field Once Vantor.Engine.WrapMode
---@field PingPong Vantor.Engine.WrapMode
Vantor.Engine.WrapMode = {}

---@param value integer
---@return Vantor.Engine.WrapMode
function Vantor.Engine.WrapMode.IntToEnum(value) end

--- The image widget of every screen: it shows the sprite named by VxImage.SetSpriteName, asking the sprite module for the atlas that holds it, or a remote picture by URL with an atlas sprite as the default until the download arrives. With nothing to show it hides itself through the canvas renderer's cull flag.
---@class Vantor.Engine.UI.VxImage : Vantor.Engine.UI.VxImageBase
---@field usePolyRaycastTarget boolean
---@field usePolyMesh boolean
Vantor.Engine.UI.VxImage = {}

---@param b boolean
function Vantor.Engine.UI.VxImage:SetMirror(b) end

--- Shows the sprite of that name; an empty name shows nothing. An image with no sprite yet hides (cull flag) until the atlas arrives; a shown one keeps its sprite meanwhile. The atlas applies sprite, name and material and records the image as a user. The same name again does nothing; a new name releases the old one; a name missing from the loaded atlas hides the image. Any name leaves a URL picture on screen.
---@param spName string
function Vantor.Engine.UI.VxImage:SetSpriteName(spName) end

---@param color Color
function Vantor.Engine.UI.VxImage:SetImageColor(color) end

---@param url string
---@param defaultSpName string
---@param strLocalFileName string
function Vantor.Engine.UI.VxImage:SetSpriteUrl(url, defaultSpName, strLocalFileName) end

---@param graphic Vantor.Engine.UI.Graphic
---@param a number
function Vantor.Engine.UI.VxImage.SetGraphicAlpha(graphic, a) end

---@param graphic Vantor.Engine.UI.Graphic
---@param r number
---@param g number
---@param b number
---@param a number
function Vantor.Engine.UI.VxImage.SetGraphicColor(graphic, r, g, b, a) end

---@param graphic Vantor.Engine.UI.Graphic
function Vantor.Engine.UI.VxImage.SetGraphicWhite(graphic) end

--- Red, green and blue 0 with the alpha kept: the colour the UI material draws in greyscale.
---@param graphic Vantor.Engine.UI.Graphic
function Vantor.Engine.UI.VxImage.SetGraphicGray(graphic) end

--- Culls the widget exactly when not active; the flag is written only when it differs.
---@param image Vantor.Engine.UI.VxImageBase
---@param active boolean
function Vantor.Engine.UI.VxImage.SetActiveCull(image, active) end

--- The pooled loop list: any number of data entries along one scroll axis, as a column, a row or a grid of NewCycleScrollRect.contentConstraintCount entries per line, of item objects that may differ in size. Only entries near the view hold an object: objects come from a pool parked under NewCycleScrollRect.poolParent (far outside every view, on a canvas of its own) and go back to it when their entry leaves the range. With an empty pool the list asks the scripts' factory (NewCycleScrollRect.SetObjGetFunc) or takes the line at the far end. Three numbers per entry: its list position (0 nearest the content's start: top or left), its data index (the scripts' number; reversed with NewCycleScrollRect.reverseDirection) and the object index of the object showing it (fixed per object, the scripts keep per-object state by it). NewCycleScrollRect.onFlushItem gets (object index, data index). The axis forms are CycleVerticalScrollRect and CycleHorizontalScrollRect; the scrolling core is in NewCycleScrollRect.Scrolling.cs.
---@class Vantor.Engine.UI.NewCycleScrollRect : Vantor.Engine.EventSystems.UIBehaviour
---@field totalCount integer
---@field poolParent Vantor.Engine.RectTransform
---@field contentPivot number
---@field DragReleaseFlagGO Vantor.Engine.SceneObject
---@field threshold number Trim margin: a line is trimmed only when it lies this far outside the view; grows to 1.5 × the largest line added.
---@field reverseDirection boolean
---@field rubberScale number
---@field itemDataIndexStart integer
---@field itemDataIndexEnd integer
---@field itemVisibleStart integer
---@field itemVisibleEnd integer
---@field scrollToIndex integer
---@field scrollToSpeed number
---@field isScrollingTo boolean
---@field content Vantor.Engine.RectTransform
---@field movementType any
---@field elasticity number
---@field inertia boolean
---@field decelerationRate number
---@field scrollSensitivity number
---@field viewport Vantor.Engine.RectTransform
---@field velocity number
Vantor.Engine.UI.NewCycleScrollRect = {}

--- Anchors the content at the list's start, or at its end when reversed.
function Vantor.Engine.UI.NewCycleScrollRect:SetContentAnchor() end

--- Every shown object back to the pool; no entries; window −1, −1.
function Vantor.Engine.UI.NewCycleScrollRect:ClearCells() end

--- Entries were added before (pre) and after (next) the existing ones; the shown objects keep their entries.
---@param pre integer
---@param next integer
function Vantor.Engine.UI.NewCycleScrollRect:AddItemCount(pre, next) end

--- One entry was inserted at dataIndex; the size of the object added for it, or 0.
---@param dataIndex integer
---@param dontMove boolean
---@return number
function Vantor.Engine.UI.NewCycleScrollRect:AddItem(dataIndex, dontMove) end

--- The entry at dataIndex was removed; the size freed, or 0.
---@param dataIndex integer
---@return number
function Vantor.Engine.UI.NewCycleScrollRect:RemoveItem(dataIndex) end

--- Re-flushes the object showing the entry, if any.
---@param dataIndex integer
function Vantor.Engine.UI.NewCycleScrollRect:RefreshItem(dataIndex) end

--- The object index of the object showing the entry; −1 when none does.
---@param dataIndex integer
---@return integer
function Vantor.Engine.UI.NewCycleScrollRect:GetItemIndexByDataIndex(dataIndex) end

--- Re-measures and re-fills after object sizes changed.
function Vantor.Engine.UI.NewCycleScrollRect:RefreshSize() end

--- Re-flushes the shown objects in place for a new count (−1 keeps the count); objects past the end go back to the pool.
---@param newTotalCount integer
function Vantor.Engine.UI.NewCycleScrollRect:RefreshCells(newTotalCount) end

---@param callback fun()
---@param size number
function Vantor.Engine.UI.NewCycleScrollRect:SetOnReleaseStart(callback, size) end

---@param callback fun()
---@param size number
function Vantor.Engine.UI.NewCycleScrollRect:SetOnReleaseEnd(callback, size) end

---@param callback fun()
---@param delta number
function Vantor.Engine.UI.NewCycleScrollRect:SetOnDragToStartDir(callback, delta) end

--- Sets the visibility callback and forgets the visible range, so the next pass reports every visible entry.
---@param callback fun(obj: integer)
function Vantor.Engine.UI.NewCycleScrollRect:SetOnItemShow(callback) end

--- The data index of the last visible entry; 0 without entries.
---@return integer
function Vantor.Engine.UI.NewCycleScrollRect:GetItemVisibleEndIndex() end

--- Refills the list from the given entry (−1: keeps the first shown entry and the position).
---@param newTotalCount integer
---@param dataIndex integer
---@overload fun(newTotalCount: integer, dataIndex: integer, flush: fun(arg1: integer, arg2: integer))
function Vantor.Engine.UI.NewCycleScrollRect:RefillCells(newTotalCount, dataIndex) end

---@param executing any
function Vantor.Engine.UI.NewCycleScrollRect:Rebuild(executing) end

function Vantor.Engine.UI.NewCycleScrollRect:LayoutComplete() end

function Vantor.Engine.UI.NewCycleScrollRect:GraphicUpdateComplete() end

---@return boolean
function Vantor.Engine.UI.NewCycleScrollRect:IsActive() end

function Vantor.Engine.UI.NewCycleScrollRect:StopMovement() end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.NewCycleScrollRect:OnInitializePotentialDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.NewCycleScrollRect:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.NewCycleScrollRect:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.NewCycleScrollRect:OnDrag(eventData) end

---@param dataIndex integer
---@param speed number
---@overload fun(dataIndex: integer, speed: number, callback: fun(obj: boolean))
function Vantor.Engine.UI.NewCycleScrollRect:ScrollToCell(dataIndex, speed) end

--- Sets the item objects: object i gets object index i and goes into the pool. Forgets every object before.
---@param objs Vantor.Engine.RectTransform[]
function Vantor.Engine.UI.NewCycleScrollRect:SetObjects(objs) end

--- Forgets every object (shown ones go back to the pool first) and the factory.
function Vantor.Engine.UI.NewCycleScrollRect:ResetObjects() end

--- The scripts' item factory: a Lua function called with no arguments that returns a new item object.
---@param func function
function Vantor.Engine.UI.NewCycleScrollRect:SetObjGetFunc(func) end

--- Sets the content's anchors and pivot, then refills from the first entry.
---@param pivot Vector2
---@param anchorMin Vector2
---@param anchorMax Vector2
function Vantor.Engine.UI.NewCycleScrollRect:ReSetAnchors(pivot, anchorMin, anchorMax) end

--- A list along one axis whose item sizes the scripts know in advance: one virtual item per size, a content as long as all of them, and VexelSuperScrollRect.onShowItem / VexelSuperScrollRect.onHideItem as items enter or leave the view's neighbourhood (VexelSuperScrollRect.borderParams beyond it), so the scripts place or release real objects. It owns no item objects. Its own drag with inertia from the last frames, a quartered step past the ends, a spring back, animated or immediate jumps and an optional speed limit per step. Show and hide callbacks come once per change, evaluated every updateFrequency frames (at least 1); past an end it springs back to that end itself.
---@class Vantor.Engine.UI.VexelSuperScrollRect : CanvasModeBehaviour
---@field flexibleHeight number
---@field flexibleWidth number
---@field layoutPriority integer
---@field minHeight number
---@field minWidth number
---@field preferredHeight number
---@field preferredWidth number
---@field onStartDrag fun()
---@field onStopDrag fun()
---@field onFinalData fun()
---@field onUpdate fun(arg1: number, arg2: number)
---@field onShowItem fun(arg1: integer, arg2: number)
---@field onHideItem fun(obj: integer)
---@field m_Content Vantor.Engine.RectTransform
---@field direction any
---@field space number
---@field reservedSection Vector2
---@field damp number
---@field inertiaThreshold number
---@field springBackSpeed number
---@field updateFrequency integer Visibility is re-evaluated every this many frames (values below 1 count as 1).
---@field borderParams number
---@field limitSpeed number Largest step per drag or inertia step; negative: no limit.
Vantor.Engine.UI.VexelSuperScrollRect = {}

function Vantor.Engine.UI.VexelSuperScrollRect:CalculateLayoutInputHorizontal() end

function Vantor.Engine.UI.VexelSuperScrollRect:CalculateLayoutInputVertical() end

function Vantor.Engine.UI.VexelSuperScrollRect:GraphicUpdateComplete() end

function Vantor.Engine.UI.VexelSuperScrollRect:LayoutComplete() end

---@param executing any
function Vantor.Engine.UI.VexelSuperScrollRect:Rebuild(executing) end

function Vantor.Engine.UI.VexelSuperScrollRect:SetLayoutHorizontal() end

function Vantor.Engine.UI.VexelSuperScrollRect:SetLayoutVertical() end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSuperScrollRect:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSuperScrollRect:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSuperScrollRect:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSuperScrollRect:OnInitializePotentialDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSuperScrollRect:OnScroll(eventData) end

---@return boolean
function Vantor.Engine.UI.VexelSuperScrollRect:IsMoving() end

---@param size number[]
---@param defaultIndex integer
function Vantor.Engine.UI.VexelSuperScrollRect:Init(size, defaultIndex) end

--- Drags are taken only when the items (gaps and reserved sections included) fill the view.
function Vantor.Engine.UI.VexelSuperScrollRect:CheckContentFull() end

--- Appends items after the last one; on a list without items yet they start at the content's start.
---@param addSize number[]
function Vantor.Engine.UI.VexelSuperScrollRect:AddSizes(addSize) end

---@param offset number
---@param withCheck boolean
function Vantor.Engine.UI.VexelSuperScrollRect:SetContentOffset(offset, withCheck) end

function Vantor.Engine.UI.VexelSuperScrollRect:CheckItems() end

--- Moves to item index: at speed units a second, or at once when it is 0 or less.
---@param index integer
---@param speed number
function Vantor.Engine.UI.VexelSuperScrollRect:JumpTo(index, speed) end

--- A strip of data entries along one axis shown with a small fixed array of equally sized element objects: as it scrolls, elements move from one end to the other and VexelSimpleScrollRect.onChange (1-based element, 1-based data entry) asks the scripts to fill them. Its own drag with inertia from the last frames, a quartered step past the ends, a spring back, optional paging to whole elements, optional fading by distance, and drags taken over from drag listeners inside it. Without elements, jumps and stops do nothing; elements without a canvas group do not fade; a forced jump ends at rest. Elements move one at a time, at most 1000 a step (beyond that "死循环被跳出" is logged). A spring back or a page jump runs at springBackSpeed; paging (formatDragDis) turns a page only past formatDragMinDis. Drags of drag listeners inside are taken over when their first movement runs along the axis.
---@class Vantor.Engine.UI.VexelSimpleScrollRect : CanvasModeBehaviour
---@field flexibleHeight number
---@field flexibleWidth number
---@field layoutPriority integer
---@field minHeight number
---@field minWidth number
---@field preferredHeight number
---@field preferredWidth number
---@field onChange fun(arg1: integer, arg2: integer)
---@field onStartDrag fun()
---@field onStopDrag fun(arg1: integer, arg2: integer)
---@field onFinalData fun(arg1: integer, arg2: integer)
---@field onUpdate fun(obj: number)
---@field m_Content Vantor.Engine.RectTransform
---@field direction any
---@field formatDragDis boolean Paging: the strip comes to rest on whole elements.
---@field formatDragMinDis number
---@field alphaChange number
---@field space number
---@field reservedSection Vector2
---@field damp number
---@field inertiaThreshold number
---@field springBackSpeed number
---@field dragRetio number
---@field _lockPositionOnReset boolean
---@field IsReverse boolean
---@field dragAbled boolean
---@field lockPositionOnReset boolean
Vantor.Engine.UI.VexelSimpleScrollRect = {}

function Vantor.Engine.UI.VexelSimpleScrollRect:CalculateLayoutInputHorizontal() end

function Vantor.Engine.UI.VexelSimpleScrollRect:CalculateLayoutInputVertical() end

function Vantor.Engine.UI.VexelSimpleScrollRect:GraphicUpdateComplete() end

function Vantor.Engine.UI.VexelSimpleScrollRect:LayoutComplete() end

---@param executing any
function Vantor.Engine.UI.VexelSimpleScrollRect:Rebuild(executing) end

function Vantor.Engine.UI.VexelSimpleScrollRect:SetLayoutHorizontal() end

function Vantor.Engine.UI.VexelSimpleScrollRect:SetLayoutVertical() end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSimpleScrollRect:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSimpleScrollRect:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSimpleScrollRect:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSimpleScrollRect:OnInitializePotentialDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.VexelSimpleScrollRect:OnScroll(eventData) end

--- Sets the strip up with its element objects and data count; a locked position keeps the content where it is.
---@param loopItems Vantor.Engine.RectTransform[]
---@param dataCount integer
---@param startWithIndex integer
---@param isReverse boolean
function Vantor.Engine.UI.VexelSimpleScrollRect:Init(loopItems, dataCount, startWithIndex, isReverse) end

---@param addNum integer
function Vantor.Engine.UI.VexelSimpleScrollRect:AddDataCount(addNum) end

--- Moves the content by offset through the content step.
---@param offset number
function Vantor.Engine.UI.VexelSimpleScrollRect:UpdateOffset(offset) end

---@return boolean
function Vantor.Engine.UI.VexelSimpleScrollRect:IsMoving() end

--- Pages by dir (1 forward, 0 stay) from the current element; a short drag without force inverts it.
---@param dir integer
---@param force boolean
function Vantor.Engine.UI.VexelSimpleScrollRect:JumpBy(dir, force) end

--- Moves to data entry index: at once with force, else at the spring-back speed.
---@param index integer
---@param jumpOffset number
---@param force boolean
function Vantor.Engine.UI.VexelSimpleScrollRect:JumpTo(index, jumpOffset, force) end

--- A sampler of random ground points in a rectangle fixed when it was made (from LuaHelper.GetRandomPointInRect).
---@class Vantor.Engine.UI.RandomPointInRect
Vantor.Engine.UI.RandomPointInRect = {}

---@return number
---@return number
function Vantor.Engine.UI.RandomPointInRect:GetRandomPoint() end

--- Base of interactive controls: tracks hover, press and selection from the event system, and shows the state on its target graphic by a colour tint or a sprite swap. Not interactable — by its own flag or a canvas group above — it shows the disabled state and ignores pointers.
---@class Vantor.Engine.UI.Selectable : Vantor.Engine.EventSystems.UIBehaviour
---@field Colors any
---@field CurrentSelectionState any The state as of now (the one the target graphic shows or fades to).
---@field Image Vantor.Engine.UI.Image
---@field Interactable boolean
---@field SpriteState any
---@field TargetGraphic Vantor.Engine.UI.Graphic The graphic that shows the state (usually the control's background image).
---@field Transition any
Vantor.Engine.UI.Selectable = {}

--- Interactable by its own flag and every canvas group above it.
---@return boolean
function Vantor.Engine.UI.Selectable:IsInteractable() end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.Selectable:OnDeselect(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Selectable:OnPointerDown(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Selectable:OnPointerEnter(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Selectable:OnPointerExit(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Selectable:OnPointerUp(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.Selectable:OnSelect(eventData) end

--- Makes this the event system's selected object.
function Vantor.Engine.UI.Selectable:Select() end

--- Base of everything drawn on a canvas. Its mesh comes from Graphic.OnPopulateMesh through a VertexHelper, then passes through the IMeshModifier components of its object. Changes mark the vertices, the material or the layout dirty; the canvas rebuild then updates only what is dirty.
---@class Vantor.Engine.UI.Graphic : Vantor.Engine.EventSystems.UIBehaviour
---@field Canvas Vantor.Engine.Canvas The nearest enabled canvas at or above this graphic.
---@field CanvasRenderer any
---@field Color Color
---@field DefaultGraphicMaterial Vantor.Engine.Material The material graphics draw with when none is set ("UI/Default").
---@field DefaultMaterial Vantor.Engine.Material
---@field MainTexture Vantor.Engine.Texture The texture drawn: the material's main texture, else white.
---@field Material Vantor.Engine.Material The material as set; Graphic.DefaultMaterial when none is.
---@field MaterialDirty boolean
---@field MaterialForRendering Vantor.Engine.Material The material after every IMaterialModifier of the object.
---@field RaycastPadding Vector4 Padding (left, bottom, right, top) shrinking the raycast area; negative values grow it.
---@field RaycastTarget boolean
---@field VerticesDirty boolean
---@field WhiteTexture Vantor.Engine.Texture2D A 1 × 1 white texture, drawn when a graphic has no texture of its own.
Vantor.Engine.UI.Graphic = {}

--- The descendant at a slash-separated name path, or null.
---@param path string
---@return Vantor.Engine.Transform
function Vantor.Engine.UI.Graphic:FindEx(path) end

---@return number
function Vantor.Engine.UI.Graphic:GetAnchoredPositionX() end

---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetAnchoredPositionXY() end

---@return number
function Vantor.Engine.UI.Graphic:GetAnchoredPositionY() end

---@return number
function Vantor.Engine.UI.Graphic:GetLocalEulerAnglesX() end

---@return number
function Vantor.Engine.UI.Graphic:GetLocalEulerAnglesY() end

---@return Vector3
function Vantor.Engine.UI.Graphic:GetLocalPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetLocalPositionEx() end

---@return number
function Vantor.Engine.UI.Graphic:GetLocalPositionX() end

---@return number
function Vantor.Engine.UI.Graphic:GetLocalPositionY() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetLocalScale() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetLossyScale() end

---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetPivot() end

---@return Vector3
function Vantor.Engine.UI.Graphic:GetPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetPositionEx() end

---@return number
function Vantor.Engine.UI.Graphic:GetRectHeight() end

---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetRectSize() end

---@return number
function Vantor.Engine.UI.Graphic:GetRectWidth() end

--- The lower-left corner of the rectangle relative to the pivot.
---@return number
---@return number
function Vantor.Engine.UI.Graphic:GetRectXY() end

---@return Quaternion
function Vantor.Engine.UI.Graphic:GetRotation() end

---@return number
function Vantor.Engine.UI.Graphic:GetSizeDeltaX() end

---@return number
function Vantor.Engine.UI.Graphic:GetSizeDeltaY() end

--- Local position zero, rotation identity, scale one.
function Vantor.Engine.UI.Graphic:InitTransform() end

---@param active boolean
function Vantor.Engine.UI.Graphic:SetActive(active) end

---@param x number
---@param y number
function Vantor.Engine.UI.Graphic:SetAnchoredMax(x, y) end

---@param x number
---@param y number
function Vantor.Engine.UI.Graphic:SetAnchoredMin(x, y) end

---@param x number
---@param y number
function Vantor.Engine.UI.Graphic:SetAnchoredPosition(x, y) end

---@param x number
function Vantor.Engine.UI.Graphic:SetAnchoredPositionX(x) end

---@param y number
function Vantor.Engine.UI.Graphic:SetAnchoredPositionY(y) end

function Vantor.Engine.UI.Graphic:SetAnchoredPositionZero() end

--- Insets from the parent's right (x) and left (y) edges, both positive inward (right first).
---@param x number
---@param y number
function Vantor.Engine.UI.Graphic:SetLeftRight(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Graphic:SetLocalEulerAnglesEx(x, y, z) end

---@param x number
function Vantor.Engine.UI.Graphic:SetLocalEulerAnglesX(x) end

---@param y number
function Vantor.Engine.UI.Graphic:SetLocalEulerAnglesY(y) end

---@param z number
function Vantor.Engine.UI.Graphic:SetLocalEulerAnglesZ(z) end

---@param v Vector3
function Vantor.Engine.UI.Graphic:SetLocalPosition(v) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Graphic:SetLocalPositionEx(x, y, z) end

--- Copies the target's local position numbers, whatever the two parents are.
---@param target Vantor.Engine.Transform
function Vantor.Engine.UI.Graphic:SetLocalPositionFromTarget(target) end

---@param x number
function Vantor.Engine.UI.Graphic:SetLocalPositionX(x) end

---@param y number
function Vantor.Engine.UI.Graphic:SetLocalPositionY(y) end

---@param z number
function Vantor.Engine.UI.Graphic:SetLocalPositionZ(z) end

function Vantor.Engine.UI.Graphic:SetLocalPositionZero() end

function Vantor.Engine.UI.Graphic:SetLocalRotationOne() end

---@param y number
function Vantor.Engine.UI.Graphic:SetLocalRotationY(y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Graphic:SetLocalScaleEx(x, y, z) end

function Vantor.Engine.UI.Graphic:SetLocalScaleOne() end

---@param v number
function Vantor.Engine.UI.Graphic:SetLocalScaleVal(v) end

function Vantor.Engine.UI.Graphic:SetLocalScaleZero() end

---@param x number
function Vantor.Engine.UI.Graphic:SetLocaleScaleX(x) end

---@param z number
function Vantor.Engine.UI.Graphic:SetLocaleScaleZ(z) end

--- Re-parents under the parent's transform, keeping the world placement.
---@param parent Vantor.Engine.Component
function Vantor.Engine.UI.Graphic:SetParent(parent) end

--- Re-parents, then resets local position, scale and rotation.
---@param parent Vantor.Engine.Transform
function Vantor.Engine.UI.Graphic:SetParentEx(parent) end

--- Sets the pivot; the rectangle moves on screen accordingly.
---@param x number
---@param y number
function Vantor.Engine.UI.Graphic:SetPivot(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Graphic:SetPositionEx(x, y, z) end

---@param target Vantor.Engine.Component
function Vantor.Engine.UI.Graphic:SetPositionFromTarget(target) end

---@param q Quaternion
function Vantor.Engine.UI.Graphic:SetRotation(q) end

--- Sets the effect colour of every shadow and outline effect on the object; nothing when it has none.
---@param color Color
function Vantor.Engine.UI.Graphic:SetShadowsColor(color) end

---@param x number
---@param y number
function Vantor.Engine.UI.Graphic:SetSizeDelta(x, y) end

---@param x number
function Vantor.Engine.UI.Graphic:SetSizeDeltaX(x) end

---@param y number
function Vantor.Engine.UI.Graphic:SetSizeDeltaY(y) end

--- Insets from the parent's top (x) and bottom (y), both positive inward.
---@param x number
---@param y number
function Vantor.Engine.UI.Graphic:SetTopBottom(x, y) end

--- Scale one or zero: hides without deactivating.
---@param isShow boolean
function Vantor.Engine.UI.Graphic:ShowHideByScale(isShow) end

--- Builds now whatever is dirty (outside the frame's rebuild).
function Vantor.Engine.UI.Graphic:ForceUpdate() end

--- The rectangle, snapped to whole pixels when the canvas is pixel perfect.
---@return Rect
function Vantor.Engine.UI.Graphic:GetPixelAdjustedRect() end

function Vantor.Engine.UI.Graphic:GraphicUpdateComplete() end

function Vantor.Engine.UI.Graphic:LayoutComplete() end

--- An animation wrote this graphic's properties: everything is rebuilt.
function Vantor.Engine.UI.Graphic:OnDidApplyAnimationProperties() end

---@param point Vector2
---@return Vector2
function Vantor.Engine.UI.Graphic:PixelAdjustPoint(point) end

--- True when the screen point hits this graphic: every ICanvasRaycastFilter from here up to the canvas (and past canvases that do not override sorting) accepts it, and no canvas group on the way turns raycast blocking off.
---@param screenPoint Vector2
---@param eventCamera Vantor.Engine.Camera
---@return boolean
function Vantor.Engine.UI.Graphic:Raycast(screenPoint, eventCamera) end

--- Rebuilds what is dirty. A culled graphic keeps its dirty flags until it is shown and marked again.
---@param update any
function Vantor.Engine.UI.Graphic:Rebuild(update) end

function Vantor.Engine.UI.Graphic:SetAllDirty() end

function Vantor.Engine.UI.Graphic:SetLayoutDirty() end

function Vantor.Engine.UI.Graphic:SetMaterialDirty() end

function Vantor.Engine.UI.Graphic:SetVerticesDirty() end

--- A graphic that stencil masks and rect masks above it act on. It derives a stencil material for its mask depth and accepts the clip rectangle of its nearest rect mask.
---@class Vantor.Engine.UI.MaskableGraphic : Vantor.Engine.UI.Graphic
---@field IsMaskingGraphic boolean Set on the graphic a stencil Mask uses as its shape.
---@field Maskable boolean
Vantor.Engine.UI.MaskableGraphic = {}

--- Culls or shows the graphic by whether its bounds meet the clip rectangle.
---@param clipRect Rect
---@param validRect boolean
function Vantor.Engine.UI.MaskableGraphic:Cull(clipRect, validRect) end

--- The stencil-testing material for the mask depth, or the base material outside masks.
---@param baseMaterial Vantor.Engine.Material
---@return Vantor.Engine.Material
function Vantor.Engine.UI.MaskableGraphic:GetModifiedMaterial(baseMaterial) end

function Vantor.Engine.UI.MaskableGraphic:RecalculateClipping() end

function Vantor.Engine.UI.MaskableGraphic:RecalculateMasking() end

---@param clipRect Rect
---@param validRect boolean
function Vantor.Engine.UI.MaskableGraphic:SetClipRect(clipRect, validRect) end

---@param softness Vector2
function Vantor.Engine.UI.MaskableGraphic:SetClipSoftness(softness) end

--- A selectable that raises Button.OnClick when clicked (or submitted) while interactable.
---@class Vantor.Engine.UI.Button : Vantor.Engine.UI.Selectable
---@field OnClick Vantor.Engine.Events.UIEvent
Vantor.Engine.UI.Button = {}

---@param button Vantor.Engine.UI.Button
---@param r number
---@param g number
---@param b number
---@param a number
function Vantor.Engine.UI.Button.SetGraphicColor(button, r, g, b, a) end

---@param button Vantor.Engine.UI.Button
function Vantor.Engine.UI.Button.SetGraphicGray(button) end

---@param button Vantor.Engine.UI.Button
function Vantor.Engine.UI.Button.SetGraphicWhite(button) end

---@param button Vantor.Engine.UI.Button
---@param flag boolean
function Vantor.Engine.UI.Button.SetImageRaycastTarget(button, flag) end

---@param button Vantor.Engine.UI.Button
---@param color Color
function Vantor.Engine.UI.Button.SetImageColor(button, color) end

---@param button Vantor.Engine.UI.Button
---@param spriteName string
---@param nativeSize boolean
function Vantor.Engine.UI.Button.SetSpriteName(button, spriteName, nativeSize) end

---@param button Vantor.Engine.UI.Button
---@param flag boolean
function Vantor.Engine.UI.Button.SetInteractable(button, flag) end

---@param button Vantor.Engine.UI.Button
function Vantor.Engine.UI.Button.RemoveAllListeners(button) end

---@param button Vantor.Engine.UI.Button
---@param action fun()
function Vantor.Engine.UI.Button.RemoveListener(button, action) end

---@param button Vantor.Engine.UI.Button
---@param action fun()
function Vantor.Engine.UI.Button.AddListener(button, action) end

---@param ...
function Vantor.Engine.UI.Button.ButtonClickedEvent(...) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Button:OnPointerClick(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.Button:OnSubmit(eventData) end

--- Shows a sprite: stretched over the rectangle (Simple), nine-sliced by its border (Sliced), repeated (Tiled), or partly shown by a fill (Filled: horizontal, vertical or radial).
---@class Vantor.Engine.UI.Image : Vantor.Engine.UI.MaskableGraphic
---@field ActiveSprite any The override sprite when set, else the sprite.
---@field AlphaHitTestMinimumThreshold number The least alpha the sprite must have under a pointer for the image to take it. At 0 (the default) every pointer inside the rectangle is taken without looking at the pixels; above 1 none is. The sprite's texture is read on the CPU, so any texture works.
---@field FillAmount number
---@field FillCenter boolean
---@field FillClockwise boolean
---@field FillMethod any
---@field FillOrigin integer Where the fill starts; the values of the origin enumeration of the fill method.
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field HasBorder boolean
---@field LayoutPriority integer
---@field MainTexture Vantor.Engine.Texture
---@field MaxTiles integer Most quads a tiled image emits; smaller tiles are enlarged to stay under it.
---@field MinHeight number
---@field MinWidth number
---@field OverrideSprite any
---@field PixelsPerUnit number Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference pixels per unit.
---@field PixelsPerUnitMultiplier number
---@field PreferredHeight number
---@field PreferredWidth number
---@field PreserveAspect boolean
---@field Sprite any
---@field Type any
Vantor.Engine.UI.Image = {}

--- The descendant at a slash-separated name path, or null.
---@param path string
---@return Vantor.Engine.Transform
function Vantor.Engine.UI.Image:FindEx(path) end

---@return number
function Vantor.Engine.UI.Image:GetAnchoredPositionX() end

---@return number
---@return number
function Vantor.Engine.UI.Image:GetAnchoredPositionXY() end

---@return number
function Vantor.Engine.UI.Image:GetAnchoredPositionY() end

---@return number
function Vantor.Engine.UI.Image:GetLocalEulerAnglesX() end

---@return number
function Vantor.Engine.UI.Image:GetLocalEulerAnglesY() end

---@return Vector3
function Vantor.Engine.UI.Image:GetLocalPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Image:GetLocalPositionEx() end

---@return number
function Vantor.Engine.UI.Image:GetLocalPositionX() end

---@return number
function Vantor.Engine.UI.Image:GetLocalPositionY() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Image:GetLocalScale() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Image:GetLossyScale() end

---@return number
---@return number
function Vantor.Engine.UI.Image:GetPivot() end

---@return Vector3
function Vantor.Engine.UI.Image:GetPosition() end

---@return number
---@return number
---@return number
function Vantor.Engine.UI.Image:GetPositionEx() end

---@return number
function Vantor.Engine.UI.Image:GetRectHeight() end

---@return number
---@return number
function Vantor.Engine.UI.Image:GetRectSize() end

---@return number
function Vantor.Engine.UI.Image:GetRectWidth() end

--- The lower-left corner of the rectangle relative to the pivot.
---@return number
---@return number
function Vantor.Engine.UI.Image:GetRectXY() end

---@return Quaternion
function Vantor.Engine.UI.Image:GetRotation() end

---@return number
function Vantor.Engine.UI.Image:GetSizeDeltaX() end

---@return number
function Vantor.Engine.UI.Image:GetSizeDeltaY() end

--- Local position zero, rotation identity, scale one.
function Vantor.Engine.UI.Image:InitTransform() end

---@param active boolean
function Vantor.Engine.UI.Image:SetActive(active) end

---@param x number
---@param y number
function Vantor.Engine.UI.Image:SetAnchoredMax(x, y) end

---@param x number
---@param y number
function Vantor.Engine.UI.Image:SetAnchoredMin(x, y) end

---@param x number
---@param y number
function Vantor.Engine.UI.Image:SetAnchoredPosition(x, y) end

---@param x number
function Vantor.Engine.UI.Image:SetAnchoredPositionX(x) end

---@param y number
function Vantor.Engine.UI.Image:SetAnchoredPositionY(y) end

function Vantor.Engine.UI.Image:SetAnchoredPositionZero() end

--- Insets from the parent's right (x) and left (y) edges, both positive inward (right first).
---@param x number
---@param y number
function Vantor.Engine.UI.Image:SetLeftRight(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Image:SetLocalEulerAnglesEx(x, y, z) end

---@param x number
function Vantor.Engine.UI.Image:SetLocalEulerAnglesX(x) end

---@param y number
function Vantor.Engine.UI.Image:SetLocalEulerAnglesY(y) end

---@param z number
function Vantor.Engine.UI.Image:SetLocalEulerAnglesZ(z) end

---@param v Vector3
function Vantor.Engine.UI.Image:SetLocalPosition(v) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Image:SetLocalPositionEx(x, y, z) end

--- Copies the target's local position numbers, whatever the two parents are.
---@param target Vantor.Engine.Transform
function Vantor.Engine.UI.Image:SetLocalPositionFromTarget(target) end

---@param x number
function Vantor.Engine.UI.Image:SetLocalPositionX(x) end

---@param y number
function Vantor.Engine.UI.Image:SetLocalPositionY(y) end

---@param z number
function Vantor.Engine.UI.Image:SetLocalPositionZ(z) end

function Vantor.Engine.UI.Image:SetLocalPositionZero() end

function Vantor.Engine.UI.Image:SetLocalRotationOne() end

---@param y number
function Vantor.Engine.UI.Image:SetLocalRotationY(y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Image:SetLocalScaleEx(x, y, z) end

function Vantor.Engine.UI.Image:SetLocalScaleOne() end

---@param v number
function Vantor.Engine.UI.Image:SetLocalScaleVal(v) end

function Vantor.Engine.UI.Image:SetLocalScaleZero() end

---@param x number
function Vantor.Engine.UI.Image:SetLocaleScaleX(x) end

---@param z number
function Vantor.Engine.UI.Image:SetLocaleScaleZ(z) end

--- Re-parents under the parent's transform, keeping the world placement.
---@param parent Vantor.Engine.Component
function Vantor.Engine.UI.Image:SetParent(parent) end

--- Re-parents, then resets local position, scale and rotation.
---@param parent Vantor.Engine.Transform
function Vantor.Engine.UI.Image:SetParentEx(parent) end

--- Sets the pivot; the rectangle moves on screen accordingly.
---@param x number
---@param y number
function Vantor.Engine.UI.Image:SetPivot(x, y) end

---@param x number
---@param y number
---@param z number
function Vantor.Engine.UI.Image:SetPositionEx(x, y, z) end

---@param target Vantor.Engine.Component
function Vantor.Engine.UI.Image:SetPositionFromTarget(target) end

---@param q Quaternion
function Vantor.Engine.UI.Image:SetRotation(q) end

--- Sets the effect colour of every shadow and outline effect on the object; nothing when it has none.
---@param color Color
function Vantor.Engine.UI.Image:SetShadowsColor(color) end

---@param x number
---@param y number
function Vantor.Engine.UI.Image:SetSizeDelta(x, y) end

---@param x number
function Vantor.Engine.UI.Image:SetSizeDeltaX(x) end

---@param y number
function Vantor.Engine.UI.Image:SetSizeDeltaY(y) end

--- Insets from the parent's top (x) and bottom (y), both positive inward.
---@param x number
---@param y number
function Vantor.Engine.UI.Image:SetTopBottom(x, y) end

--- Scale one or zero: hides without deactivating.
---@param isShow boolean
function Vantor.Engine.UI.Image:ShowHideByScale(isShow) end

function Vantor.Engine.UI.Image:CalculateLayoutInputHorizontal() end

function Vantor.Engine.UI.Image:CalculateLayoutInputVertical() end

--- The alpha hit test: true when the sprite's alpha at the screen point, found through the image's type (stretched, sliced, tiled or filled), is at least Image.AlphaHitTestMinimumThreshold. Without a sprite, or with the threshold at 0, every point is taken; a point outside the drawn sprite counts as transparent.
---@param screenPoint Vector2
---@param eventCamera Vantor.Engine.Camera
---@return boolean
function Vantor.Engine.UI.Image:IsRaycastLocationValid(screenPoint, eventCamera) end

--- Sizes the rectangle to the sprite's pixels (anchors collapsed to the minimum anchor).
function Vantor.Engine.UI.Image:SetNativeSize() end

--- A text graphic: lays its string out with a TextGenerator over a TrueType font and draws the glyph quads from the font's atlas.
---@class Vantor.Engine.UI.Text : Vantor.Engine.UI.MaskableGraphic
---@field AlignByGeometry boolean
---@field Alignment any
---@field CachedTextGenerator any The generator of the last mesh build (lines, characters, vertices).
---@field CachedTextGeneratorForLayout any A second generator for layout queries, so they leave the drawn layout alone.
---@field DefaultFont any The default font, loaded from Text.DefaultFontPath on first use. When that file is missing or unreadable, the first readable font of FontAtlas.FallbackFontPaths is used instead, and an error says which font is missing and what is used (once per path); null, with the error saying so, when none is there.
---@field DefaultFontPath string The font used when a text has none: this path when set, else DejaVu Sans.
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field Font any
---@field FontSize integer
---@field FontStyle any
---@field HorizontalOverflow any
---@field LayoutPriority integer
---@field LineSpacing number
---@field MainTexture Vantor.Engine.Texture
---@field MinHeight number
---@field MinWidth number
---@field PixelsPerUnit number Generator pixels per layout unit: the canvas's scale factor.
---@field PreferredHeight number Height the text needs when wrapped at the rectangle's width, in layout units.
---@field PreferredWidth number Width the text needs on one line per paragraph, in layout units.
---@field ResizeTextForBestFit boolean
---@field ResizeTextMaxSize integer
---@field ResizeTextMinSize integer
---@field SupportRichText boolean
---@field TextValue string
---@field VerticalOverflow any
Vantor.Engine.UI.Text = {}

---@param graphic Vantor.Engine.UI.Graphic
---@param a number
function Vantor.Engine.UI.Text.SetGraphicAlpha(graphic, a) end

---@param graphic Vantor.Engine.UI.Graphic
---@param r number
---@param g number
---@param b number
---@param a number
function Vantor.Engine.UI.Text.SetGraphicColor(graphic, r, g, b, a) end

---@param graphic Vantor.Engine.UI.Graphic
function Vantor.Engine.UI.Text.SetGraphicWhite(graphic) end

--- Red, green and blue 0 with the alpha kept: the colour the UI material draws in greyscale.
---@param graphic Vantor.Engine.UI.Graphic
function Vantor.Engine.UI.Text.SetGraphicGray(graphic) end

--- Sets the text, then sizes its rect to the text's preferred width (height kept) and answers that width; no text answers 0.
---@param text Vantor.Engine.UI.Text
---@param content string
---@return number
function Vantor.Engine.UI.Text.GetSetTextPreferredWidth(text, content) end

---@param text Vantor.Engine.UI.Text
---@param anchor integer
function Vantor.Engine.UI.Text.SetAlignment(text, anchor) end

function Vantor.Engine.UI.Text:CalculateLayoutInputHorizontal() end

function Vantor.Engine.UI.Text:CalculateLayoutInputVertical() end

--- The font's atlas moved glyphs: lay out and build again.
function Vantor.Engine.UI.Text:FontTextureChanged() end

--- The generator settings for a layout box of the given size.
---@param extents Vector2
---@return any
function Vantor.Engine.UI.Text:GetGenerationSettings(extents) end

--- The pivot-relative position of an anchor's corner in a box (for callers aligning by anchor).
---@param anchor any
---@return Vector2
function Vantor.Engine.UI.Text.GetTextAnchorPivot(anchor) end

--- A value between Slider.MinValue and Slider.MaxValue set by pressing or dragging along its rectangle. The fill rect stretches to the value (or a filled image's amount follows it) and the handle rect sits at it.
---@class Vantor.Engine.UI.Slider : Vantor.Engine.UI.Selectable
---@field Direction any
---@field FillRect Vantor.Engine.RectTransform
---@field HandleRect Vantor.Engine.RectTransform
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number
---@field OnValueChanged any
---@field Value number
---@field WholeNumbers boolean
Vantor.Engine.UI.Slider = {}

---@param slider Vantor.Engine.UI.Slider
---@param direction integer
function Vantor.Engine.UI.Slider.SetDirectionByValue(slider, direction) end

---@param slider Vantor.Engine.UI.Slider
function Vantor.Engine.UI.Slider.RemoveAllListeners(slider) end

---@param slider Vantor.Engine.UI.Slider
---@param action fun(arg0: number)
function Vantor.Engine.UI.Slider.AddListener(slider, action) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Slider:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Slider:OnInitializePotentialDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Slider:OnPointerDown(eventData) end

---@param value number
function Vantor.Engine.UI.Slider:SetValueWithoutNotify(value) end

--- Picks one of a list of options. The caption shows the chosen option's text and image; a click opens a copy of Dropdown.Template with one item (a copy of the template's toggle) per option, over a full-screen blocker that closes it. Choosing an item sets Dropdown.Value, raises Dropdown.OnValueChanged and closes the list.
---@class Vantor.Engine.UI.Dropdown : Vantor.Engine.UI.Selectable
---@field CaptionImage Vantor.Engine.UI.Image
---@field CaptionText Vantor.Engine.UI.Text
---@field IsExpanded boolean
---@field ItemImage Vantor.Engine.UI.Image
---@field ItemText Vantor.Engine.UI.Text The text inside the template's item that shows an option's text.
---@field Items any The items of the open list, in option order.
---@field OnValueChanged Vantor.Engine.Events.UIEvent_int
---@field Options any
---@field Template Vantor.Engine.RectTransform The list's look: an inactive object holding one item with a toggle; its item text and image are named below.
---@field Value integer
Vantor.Engine.UI.Dropdown = {}

---@param dropdown Vantor.Engine.UI.Dropdown
---@param options string[]
function Vantor.Engine.UI.Dropdown.AddOptionsEx(dropdown, options) end

---@param options any
---@overload fun(options: any)
function Vantor.Engine.UI.Dropdown:AddOptions(options) end

function Vantor.Engine.UI.Dropdown:ClearOptions() end

---@param ...
function Vantor.Engine.UI.Dropdown.DropdownEvent(...) end

--- Closes the list.
function Vantor.Engine.UI.Dropdown:Hide() end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.Dropdown:OnCancel(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Dropdown:OnPointerClick(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.Dropdown:OnSubmit(eventData) end

function Vantor.Engine.UI.Dropdown:RefreshShownValue() end

---@param value integer
function Vantor.Engine.UI.Dropdown:SetValueWithoutNotify(value) end

--- Opens the list.
function Vantor.Engine.UI.Dropdown:Show() end

--- Input-method composition. While the input method composes (Input.CompositionString not empty and the field selected), the composition shows at the caret as part of the label text (masked like the rest in a password field) without being stored in InputField.Text; the caret and selection positions the field reports and draws are the stored ones plus the composition's length, and the position setters do nothing. The field switches the input method's composition mode on when it starts editing in place and back to automatic when it stops, and after drawing its caret tells the input method where the caret is on screen.
---@class Vantor.Engine.UI.InputField : Vantor.Engine.UI.Selectable
---@field AsteriskChar integer
---@field CaretBlinkRate number
---@field CaretColor Color
---@field CaretGraphic Vantor.Engine.UI.Graphic The caret or selection graphic (created with the first label update), or null.
---@field CaretPosition integer The selection focus as shown (after a composition in progress); setting it while composing does nothing.
---@field CaretVisible boolean The caret shows in the current blink phase (focused, editing in place).
---@field CaretWidth integer
---@field CharacterLimit integer
---@field ContentKind any
---@field CustomCaretColor boolean
---@field DrawWindow any The range of the label text shown: the first index and the one after the last.
---@field HScrollSeconds number Real seconds between the selection steps of a drag held outside a single-line field...
---@field HasTextSelection boolean
---@field InputKind any
---@field InputTextGenerator any The label text as the last label update laid it out whole (before the draw window cut it).
---@field IsFocused boolean
---@field Keyboard any
---@field KeyboardType any
---@field LineKind any Setting the line, input or keyboard kind or the validation to a new value makes the content type custom.
---@field MaxTextLength integer The most UTF-16 units typing (and the keyboard) fills a field with; a text set directly may be longer.
---@field MultiLine boolean
---@field OnEndEdit any
---@field OnSubmitEvent any
---@field OnValueChanged any
---@field Placeholder Vantor.Engine.UI.Graphic
---@field ReadOnly boolean
---@field SelectedText string The selected text as it is copied (in its outside form), or "".
---@field SelectionAnchorPosition integer The selection anchor as shown; setting it while composing does nothing.
---@field SelectionColor Color
---@field SelectionFocusPosition integer The selection focus as shown; setting it while composing does nothing.
---@field ShouldActivateOnSelect boolean
---@field ShouldHideMobileInput boolean
---@field Text string
---@field TextComponent Vantor.Engine.UI.Text
---@field VScrollSeconds number ...and of a multi-line field.
---@field ValidateInput fun(text: string, charIndex: integer, addedChar: integer): integer
---@field Validation any
---@field WasCanceled boolean
Vantor.Engine.UI.InputField = {}

---@param input Vantor.Engine.UI.InputField
function Vantor.Engine.UI.InputField.RemoveAllListeners(input) end

---@param input Vantor.Engine.UI.InputField
---@param action fun(arg0: string)
function Vantor.Engine.UI.InputField.AddInputEndEdit(input, action) end

---@param input Vantor.Engine.UI.InputField
---@param action fun(arg0: string)
function Vantor.Engine.UI.InputField.AddInputValueChange(input, action) end

---@param input Vantor.Engine.UI.InputField
function Vantor.Engine.UI.InputField.ActiveInputField(input) end

--- Asks for focus at the next late update.
function Vantor.Engine.UI.InputField:ActivateInputField() end

--- Ends editing: restores the text when cancelled, then raises the end-edit and focus events.
function Vantor.Engine.UI.InputField:DeactivateInputField() end

--- Runs the label update.
function Vantor.Engine.UI.InputField:ForceLabelUpdate() end

--- Both ends of the selection, as shown, lie within the label's draw window.
---@return boolean
function Vantor.Engine.UI.InputField:IsSelectionVisible() end

---@param shift boolean
function Vantor.Engine.UI.InputField:MoveTextEnd(shift) end

---@param shift boolean
function Vantor.Engine.UI.InputField:MoveTextStart(shift) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.InputField:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.InputField:OnDeselect(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.InputField:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.InputField:OnEndDrag(eventData) end

--- Selects the whole text.
function Vantor.Engine.UI.InputField:OnFocus() end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.InputField:OnPointerClick(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.InputField:OnPointerDown(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.InputField:OnSelect(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.InputField:OnSubmit(eventData) end

--- Drains this frame's key events from Input while focused.
---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.InputField:OnUpdateSelected(eventData) end

---@param ...
function Vantor.Engine.UI.InputField.OnValidateInput(...) end

--- Handles a run of key events as one frame's input: typed characters are appended together.
---@param events any
function Vantor.Engine.UI.InputField:ProcessEvents(events) end

--- A screen point in the label's local space: the point itself without a canvas; on a screen-overlay canvas the label's inverse transform of it; otherwise where the camera's ray through it meets the label's plane, or (0, 0) without a camera.
---@param screen Vector2
---@return Vector2
function Vantor.Engine.UI.InputField:ScreenToLocal(screen) end

function Vantor.Engine.UI.InputField:SelectAll() end

---@param value string
function Vantor.Engine.UI.InputField:SetTextWithoutNotify(value) end

--- Moves a content rectangle inside a viewport by dragging and scrolling. Past the content's ends an elastic rect follows the pointer with a rubber band and springs back (smooth damp over ScrollRect.Elasticity seconds) when let go; a clamped one stops at the ends; an unrestricted one goes anywhere. With ScrollRect.Inertia a released drag keeps the velocity it had and slows by ScrollRect.DecelerationRate per second until it settles. Subclasses can take over the drag steps, the late update and ScrollRect.SetContentAnchoredPosition.
---@class Vantor.Engine.UI.ScrollRect : Vantor.Engine.EventSystems.UIBehaviour
---@field Content Vantor.Engine.RectTransform
---@field DecelerationRate number Fraction of the velocity left after one second of gliding.
---@field Elasticity number Seconds an elastic content takes to spring back.
---@field Horizontal boolean
---@field HorizontalNormalizedPosition number
---@field Inertia boolean
---@field IsDragging boolean
---@field Movement any
---@field NormalizedPosition Vector2 Scroll position from (0, 0) at the bottom left to (1, 1) at the top right.
---@field OnValueChanged any Raised with the normalized position whenever the content or the view moved or resized.
---@field ScrollSensitivity number
---@field Velocity Vector2 Content units per second.
---@field Vertical boolean
---@field VerticalNormalizedPosition number
---@field Viewport Vantor.Engine.RectTransform The visible area; the scroll rect's own rectangle when not set.
Vantor.Engine.UI.ScrollRect = {}

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.ScrollRect:OnBeginDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.ScrollRect:OnDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.ScrollRect:OnEndDrag(eventData) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.ScrollRect:OnInitializePotentialDrag(eventData) end

---@param data Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.ScrollRect:OnScroll(data) end

--- Stops gliding and springing.
function Vantor.Engine.UI.ScrollRect:StopMovement() end

--- An on/off control: a click flips Toggle.IsOn and raises Toggle.OnValueChanged; the check Toggle.Graphic shows while on. In a ToggleGroup at most one is on.
---@class Vantor.Engine.UI.Toggle : Vantor.Engine.UI.Selectable
---@field Graphic Vantor.Engine.UI.Graphic The check mark, shown while on.
---@field Group Vantor.Engine.UI.ToggleGroup
---@field IsOn boolean
---@field OnValueChanged Vantor.Engine.Events.UIEvent_bool
---@field ToggleTransitionMode any
Vantor.Engine.UI.Toggle = {}

---@param toggle Vantor.Engine.UI.Toggle
function Vantor.Engine.UI.Toggle.RemoveAllListeners(toggle) end

---@param toggle Vantor.Engine.UI.Toggle
---@param action fun(arg0: boolean)
function Vantor.Engine.UI.Toggle.RemoveListener(toggle, action) end

---@param toggle Vantor.Engine.UI.Toggle
---@param action fun(arg0: boolean)
function Vantor.Engine.UI.Toggle.AddToggleValueChange(toggle, action) end

---@param eventData Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.UI.Toggle:OnPointerClick(eventData) end

---@param eventData Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.UI.Toggle:OnSubmit(eventData) end

---@param value boolean
function Vantor.Engine.UI.Toggle:SetIsOnWithoutNotify(value) end

---@param ...
function Vantor.Engine.UI.Toggle.ToggleEvent(...) end

--- Base of layout groups: places its active children that do not ignore layout, and reports the sizes they need as its own layout sizes. Subclasses compute their input in LayoutGroup.CalculateLayoutInputHorizontal (call the base first: it collects the children) and LayoutGroup.CalculateLayoutInputVertical, and place children in the two set-layout passes. Runs inside the canvas layout rebuild; any change of padding, spacing or children marks it.
---@class Vantor.Engine.UI.LayoutGroup : Vantor.Engine.EventSystems.UIBehaviour
---@field ChildAlignment any
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field LayoutPriority integer
---@field MinHeight number
---@field MinWidth number
---@field Padding Vantor.Engine.RectOffset The padding object itself; changing its numbers shows at the next layout pass (call SetDirty to request one).
---@field PreferredHeight number
---@field PreferredWidth number
Vantor.Engine.UI.LayoutGroup = {}

--- The start corner by its number; a group that is not a grid is an ArgumentException (a script error).
---@param group Vantor.Engine.UI.LayoutGroup
---@param corner integer
function Vantor.Engine.UI.LayoutGroup.SetGridLayoutStartCorner(group, corner) end

---@param group Vantor.Engine.UI.LayoutGroup
---@param anchor integer
function Vantor.Engine.UI.LayoutGroup.SetChildAlignment(group, anchor) end

function Vantor.Engine.UI.LayoutGroup:CalculateLayoutInputHorizontal() end

function Vantor.Engine.UI.LayoutGroup:CalculateLayoutInputVertical() end

--- Asks for a layout pass of this component (and the layout root above it).
function Vantor.Engine.UI.LayoutGroup:SetDirty() end

function Vantor.Engine.UI.LayoutGroup:SetLayoutHorizontal() end

function Vantor.Engine.UI.LayoutGroup:SetLayoutVertical() end

--- Shared arrangement of horizontal and vertical groups: children in a row or a column.
---@class Vantor.Engine.UI.HorizontalOrVerticalLayoutGroup : Vantor.Engine.UI.LayoutGroup
---@field ChildControlHeight boolean
---@field ChildControlWidth boolean The group sets its children's widths from their layout sizes; otherwise it only places them.
---@field ChildForceExpandHeight boolean
---@field ChildForceExpandWidth boolean Children share the spare width (as if each had a flexible width of at least 1).
---@field ChildScaleHeight boolean
---@field ChildScaleWidth boolean Children's scales count towards the space they take.
---@field ReverseArrangement boolean Lays children out last first.
---@field Spacing number
Vantor.Engine.UI.HorizontalOrVerticalLayoutGroup = {}

--- The start corner by its number; a group that is not a grid is an ArgumentException (a script error).
---@param group Vantor.Engine.UI.LayoutGroup
---@param corner integer
function Vantor.Engine.UI.HorizontalOrVerticalLayoutGroup.SetGridLayoutStartCorner(group, corner) end

---@param group Vantor.Engine.UI.LayoutGroup
---@param anchor integer
function Vantor.Engine.UI.HorizontalOrVerticalLayoutGroup.SetChildAlignment(group, anchor) end

--- Lays its children out in a grid of equal cells, filling rows (or columns) from a start corner. The column or row count is flexible (as many as fit) or fixed by GridLayoutGroup.ConstraintCount.
---@class Vantor.Engine.UI.GridLayoutGroup : Vantor.Engine.UI.LayoutGroup
---@field CellSize Vector2
---@field ConstraintCount integer
---@field ConstraintMode any Stored as "constraint".
---@field Spacing Vector2
---@field StartAxis any The axis filled first: rows for horizontal, columns for vertical.
---@field StartCorner any
Vantor.Engine.UI.GridLayoutGroup = {}

function Vantor.Engine.UI.GridLayoutGroup:CalculateLayoutInputHorizontal() end

function Vantor.Engine.UI.GridLayoutGroup:CalculateLayoutInputVertical() end

function Vantor.Engine.UI.GridLayoutGroup:SetLayoutHorizontal() end

function Vantor.Engine.UI.GridLayoutGroup:SetLayoutVertical() end

--- Overrides the layout sizes of its object (negative values leave a size to the other elements) or takes the object out of its group's layout (LayoutElement.IgnoreLayout).
---@class Vantor.Engine.UI.LayoutElement : Vantor.Engine.EventSystems.UIBehaviour
---@field FlexibleHeight number
---@field FlexibleWidth number
---@field IgnoreLayout boolean
---@field LayoutPriority integer
---@field MinHeight number
---@field MinWidth number
---@field PreferredHeight number
---@field PreferredWidth number
Vantor.Engine.UI.LayoutElement = {}

---@param element Vantor.Engine.UI.LayoutElement
---@param width number
function Vantor.Engine.UI.LayoutElement.SetLayoutElementMinWidth(element, width) end

function Vantor.Engine.UI.LayoutElement:CalculateLayoutInputHorizontal() end

function Vantor.Engine.UI.LayoutElement:CalculateLayoutInputVertical() end

--- A vertical strip of image tiles for the scripts: the tiles move down, wrap to the top once a tile height below their start, and each wrap asks the scripts to show the next item on the wrapped tile. Riders move with the strip at their own speed; a timer and three trigger zones report back. The tile height is the first tile's own height. Every script callback is optional.
---@class Vantor.Engine.UI.LoopImage : Vantor.Engine.ScriptBehaviour
---@field BoxTrigger BoxColliderTrigger
---@field TopTrigger BoxColliderTrigger
---@field BottomTrigger BoxColliderTrigger
Vantor.Engine.UI.LoopImage = {}

---@param images Vantor.Engine.UI.VxImage[]
---@param startLine Vantor.Engine.UI.VxImage
---@param onShowItem fun(arg1: integer, arg2: integer)
---@param onTimeOver fun()
---@param onTriggerEnter fun(obj: string)
---@param topTrigger fun(obj: string)
---@param bottomTrigger fun(obj: string)
function Vantor.Engine.UI.LoopImage:Init(images, startLine, onShowItem, onTimeOver, onTriggerEnter, topTrigger, bottomTrigger) end

---@param speed number
---@param speedRatio number
---@param timeSpan number
function Vantor.Engine.UI.LoopImage:SetSpeed(speed, speedRatio, timeSpan) end

---@param speed number
---@param speedRatio number
---@param timeSpan number
function Vantor.Engine.UI.LoopImage:StartMove(speed, speedRatio, timeSpan) end

function Vantor.Engine.UI.LoopImage:StopMove() end

function Vantor.Engine.UI.LoopImage:ResumeMove() end

--- Adds a rider under a new id; an id already riding is refused.
---@param id integer
---@param speed number
---@param obj Vantor.Engine.Transform
---@return boolean
function Vantor.Engine.UI.LoopImage:AddDiffSpeedObject(id, speed, obj) end

---@param id integer
---@param speed number
function Vantor.Engine.UI.LoopImage:ModifyObjectSpeed(id, speed) end

---@param id integer
function Vantor.Engine.UI.LoopImage:RemoveDiffSpeedObject(id) end

function Vantor.Engine.UI.LoopImage:Reset() end

--- What the image widget keeps apart from loading: the sprite-name fields, the shared padding table that restores the transparent margins the atlas packer trimmed, the shape settings, material and stencil handling, native and preferred sizes, the cull rule, and the mesh generation (VxImageBase.Mesh.cs).
---@class Vantor.Engine.UI.VxImageBase : Vantor.Engine.UI.VertexIDImage
---@field m_IsUrl boolean
---@field m_Mask any
---@field shapeType any
---@field shapeAnchorsType any
---@field shapeAnchorsOffSet Vector2
---@field shapeScale number
---@field circleShape_Segements integer
---@field circleShape_FillPercent number
---@field cutMode any
---@field SpriteName string
---@field UseSpritePacker boolean
---@field material Vantor.Engine.Material
---@field CachedMask any
---@field m_Cull boolean The canvas renderer's cull flag. Showing an image that was rebuilt while hidden, or whose mesh was never generated, marks its vertices dirty.
Vantor.Engine.UI.VxImageBase = {}

---@return boolean
function Vantor.Engine.UI.VxImageBase:IsUrl() end

--- The nearest atlas reference on this object or its parents (cached once found).
---@return any
function Vantor.Engine.UI.VxImageBase:GetAtlasReference() end

--- Replaces the shared padding table.
---@param paddings any
function Vantor.Engine.UI.VxImageBase.SetPaddingConfig(paddings) end

--- The stencil-testing material for the mask depth; only a mask kept in VxImageBase.m_Mask (active or not) suppresses it.
---@param baseMaterial Vantor.Engine.Material
---@return Vantor.Engine.Material
function Vantor.Engine.UI.VxImageBase:GetModifiedMaterial(baseMaterial) end

---@param w number
function Vantor.Engine.UI.VxImageBase:SetPreferredWidth(w) end

---@param h number
function Vantor.Engine.UI.VxImageBase:SetPreferredHeight(h) end

---@param update any
function Vantor.Engine.UI.VxImageBase:Rebuild(update) end

--- Sizes the rect to the sprite's untrimmed size (the packed size with VxImageBase.UseSpritePacker).
function Vantor.Engine.UI.VxImageBase:SetNativeSize() end

--- The toolkit's image on the vertex-id colour channel. With the channel's switch off it draws, rebuilds and follows colour changes exactly as its toolkit base.
---@class Vantor.Engine.UI.VertexIDImage : Vantor.Engine.UI.Image
---@field VertexID integer The graphic's element in the colour buffer; −1 without one.
---@field color Color The graphic's colour (the scripts' name).
Vantor.Engine.UI.VertexIDImage = {}

function Vantor.Engine.UI.VertexIDImage:SetMaterialDirty() end

---@param update any
function Vantor.Engine.UI.VertexIDImage:Rebuild(update) end

--- The toolkit's text on the vertex-id colour channel. With the channel's switch off it draws, rebuilds and follows colour changes exactly as its toolkit base.
---@class Vantor.Engine.UI.VertexIDText : Vantor.Engine.UI.Text
---@field VertexID integer The graphic's element in the colour buffer; −1 without one.
---@field color Color The graphic's colour (the scripts' name).
Vantor.Engine.UI.VertexIDText = {}

function Vantor.Engine.UI.VertexIDText:SetMaterialDirty() end

---@param update any
function Vantor.Engine.UI.VertexIDText:Rebuild(update) end

--- Sizes its rectangle to the minimum or preferred size of its layout (its group, text or image).
---@class Vantor.Engine.UI.ContentSizeFitter : Vantor.Engine.EventSystems.UIBehaviour
---@field HorizontalFitMode any
---@field VerticalFitMode any
Vantor.Engine.UI.ContentSizeFitter = {}

--- Asks for a layout pass of this component (and the layout root above it).
function Vantor.Engine.UI.ContentSizeFitter:SetDirty() end

---@overload fun()
function Vantor.Engine.UI.ContentSizeFitter:SetLayoutHorizontal() end

---@overload fun()
function Vantor.Engine.UI.ContentSizeFitter:SetLayoutVertical() end

--- Base of mesh modifiers: switching one on or off rebuilds its graphic's mesh.
---@class Vantor.Engine.UI.BaseMeshEffect : Vantor.Engine.EventSystems.UIBehaviour
---@field Graphic Vantor.Engine.UI.Graphic
Vantor.Engine.UI.BaseMeshEffect = {}

---@param vh any
function Vantor.Engine.UI.BaseMeshEffect:ModifyMesh(vh) end

--- Keeps at most one of its toggles on (exactly one unless ToggleGroup.AllowSwitchOff).
---@class Vantor.Engine.UI.ToggleGroup : Vantor.Engine.EventSystems.UIBehaviour
---@field AllowSwitchOff boolean Clicking the toggle that is on turns it off, leaving none on.
---@field Toggles any
Vantor.Engine.UI.ToggleGroup = {}

---@return any
function Vantor.Engine.UI.ToggleGroup:ActiveToggles() end

---@return boolean
function Vantor.Engine.UI.ToggleGroup:AnyTogglesOn() end

--- Without switch-off, turns the first toggle on when none is; with several on, keeps the first.
function Vantor.Engine.UI.ToggleGroup:EnsureValidState() end

---@return Vantor.Engine.UI.Toggle
function Vantor.Engine.UI.ToggleGroup:GetFirstActiveToggle() end

--- Turns every other toggle of the group off.
---@param toggle Vantor.Engine.UI.Toggle
---@param sendCallback boolean
function Vantor.Engine.UI.ToggleGroup:NotifyToggleOn(toggle, sendCallback) end

---@param toggle Vantor.Engine.UI.Toggle
function Vantor.Engine.UI.ToggleGroup:RegisterToggle(toggle) end

---@param sendCallback boolean
function Vantor.Engine.UI.ToggleGroup:SetAllTogglesOff(sendCallback) end

---@param toggle Vantor.Engine.UI.Toggle
function Vantor.Engine.UI.ToggleGroup:UnregisterToggle(toggle) end

--- The type of a button's click event.
---@class Vantor.Engine.UI.Button.ButtonClickedEvent : Vantor.Engine.Events.UIEvent
Vantor.Engine.UI.Button.ButtonClickedEvent = {}

---@return Vantor.Engine.UI.Button.ButtonClickedEvent
function Vantor.Engine.UI.Button.ButtonClickedEvent.New() end

--- The type of a dropdown's value event (the chosen index).
---@class Vantor.Engine.UI.Dropdown.DropdownEvent : Vantor.Engine.Events.UIEvent_int
Vantor.Engine.UI.Dropdown.DropdownEvent = {}

---@return Vantor.Engine.UI.Dropdown.DropdownEvent
function Vantor.Engine.UI.Dropdown.DropdownEvent.New() end

--- The type of a toggle's value event.
---@class Vantor.Engine.UI.Toggle.ToggleEvent : Vantor.Engine.Events.UIEvent_bool
Vantor.Engine.UI.Toggle.ToggleEvent = {}

---@return Vantor.Engine.UI.Toggle.ToggleEvent
function Vantor.Engine.UI.Toggle.ToggleEvent.New() end

--- Base of UI components: its object carries a UIBehaviour.RectTransform, and it hears about rectangle, parent, canvas-hierarchy and canvas-group changes.
---@class Vantor.Engine.EventSystems.UIBehaviour : Vantor.Engine.ScriptBehaviour
---@field RectTransform Vantor.Engine.RectTransform
Vantor.Engine.EventSystems.UIBehaviour = {}

--- Active in the hierarchy and enabled.
---@return boolean
function Vantor.Engine.EventSystems.UIBehaviour:IsActive() end

--- The state of one pointer (a touch, or a mouse button) as events see it: where it is and was pressed, what it pressed, drags and hovers, the raycasts at press time and now.
---@class Vantor.Engine.EventSystems.PointerEventData : Vantor.Engine.EventSystems.BaseEventData
---@field Button any
---@field ClickCount integer
---@field ClickTime number Unscaled time of the last press that counted towards PointerEventData.ClickCount.
---@field Delta Vector2 Movement since the previous update of this pointer.
---@field Dragging boolean
---@field EligibleForClick boolean
---@field EnterEventCamera Vantor.Engine.Camera The camera of the raycaster that produced the current hit (null for screen overlays).
---@field Hovered any The objects entered, innermost first.
---@field LastPress Vantor.Engine.SceneObject The press handler of the press before this one (for counting clicks).
---@field PointerCurrentRaycast any
---@field PointerDrag Vantor.Engine.SceneObject The object that receives drag events for this press.
---@field PointerEnter Vantor.Engine.SceneObject The object the pointer hovers (the raycast hit's enter handler chain starts there).
---@field PointerId integer
---@field PointerPress Vantor.Engine.SceneObject The object that took the press (a press or click handler), or null.
---@field PointerPressRaycast any
---@field Position Vector2
---@field PressEventCamera Vantor.Engine.Camera The camera of the raycaster that produced the press hit.
---@field PressPosition Vector2
---@field RawPointerPress Vantor.Engine.SceneObject The object hit at press time, whether or not it handles presses.
---@field ScrollDelta Vector2
---@field UseDragThreshold boolean A drag begins only after the pointer moved past the event system's threshold; a handler may turn that off.
Vantor.Engine.EventSystems.PointerEventData = {}

--- The event's screen position as a local point of the rect, through the configuration's UI camera; (0, 0) when it misses the rect's plane.
---@param rect Vantor.Engine.RectTransform
---@return number
---@return number
function Vantor.Engine.EventSystems.PointerEventData:GetPositionInRect(rect) end

---@return boolean
function Vantor.Engine.EventSystems.PointerEventData:IsPointerMoving() end

---@return boolean
function Vantor.Engine.EventSystems.PointerEventData:IsScrolling() end

---@param eventSystem any
---@return Vantor.Engine.EventSystems.PointerEventData
function Vantor.Engine.EventSystems.PointerEventData.New(eventSystem) end

---@return string
function Vantor.Engine.EventSystems.PointerEventData:ToString() end

--- What every UI event carries: the event system that sent it and whether a handler used it.
---@class Vantor.Engine.EventSystems.BaseEventData : Vantor.Engine.EventSystems.AbstractEventData
---@field EventSystem any
---@field SelectedObject Vantor.Engine.SceneObject The event system's selected object.
Vantor.Engine.EventSystems.BaseEventData = {}

---@param eventSystem any
---@return Vantor.Engine.EventSystems.BaseEventData
function Vantor.Engine.EventSystems.BaseEventData.New(eventSystem) end

--- Whether a handler used an event.
---@class Vantor.Engine.EventSystems.AbstractEventData
---@field Used boolean Set by a handler that consumed the event.
Vantor.Engine.EventSystems.AbstractEventData = {}

function Vantor.Engine.EventSystems.AbstractEventData:Reset() end

function Vantor.Engine.EventSystems.AbstractEventData:Use() end

--- Walkable ground as triangles (x-z plane, heights kept), with the placement it is added at. Built from a polygon outline or a grid of walkable cells, or given as triangles.
---@class Vantor.Engine.AI.NavMeshData
---@field Indices integer[]
---@field Position Vector3
---@field Rotation Quaternion
---@field Vertices Vector3[]
Vantor.Engine.AI.NavMeshData = {}

---@param origin Vector3
---@param cellSize number
---@param walkable any
---@return Vantor.Engine.AI.NavMeshData
function Vantor.Engine.AI.NavMeshData.FromGrid(origin, cellSize, walkable) end

--- A simple polygon (no holes, either winding), triangulated by ear clipping in the x-z plane.
---@param outline any
---@return Vantor.Engine.AI.NavMeshData
function Vantor.Engine.AI.NavMeshData.FromPolygon(outline) end

---@param vertices Vector3[]
---@param indices integer[]
---@return Vantor.Engine.AI.NavMeshData
function Vantor.Engine.AI.NavMeshData.New(vertices, indices) end

--- The handle of navigation data added to the navigation system.
---@class Vantor.Engine.AI.NavMeshDataInstance
---@field Valid boolean The data is still in the navigation system.
Vantor.Engine.AI.NavMeshDataInstance = {}

---@return Vantor.Engine.AI.NavMeshDataInstance
function Vantor.Engine.AI.NavMeshDataInstance.New() end

function Vantor.Engine.AI.NavMeshDataInstance:Remove() end

--- Walks its object along a navigation path at NavMeshAgent.Speed units per second (scaled time), corner to corner, and stops within NavMeshAgent.StoppingDistance of the destination.
---@class Vantor.Engine.AI.NavMeshAgent : Vantor.Engine.Behaviour
---@field Destination Vector3
---@field HasPath boolean
---@field IsStopped boolean
---@field Path any
---@field RemainingDistance number The length of the path still ahead; infinity without a path.
---@field Speed number
---@field StoppingDistance number
---@field Velocity Vector3
Vantor.Engine.AI.NavMeshAgent = {}

function Vantor.Engine.AI.NavMeshAgent:ResetPath() end

--- Plans a path to the walkable point nearest the target; false when there is no navigation mesh.
---@param target Vector3
---@return boolean
function Vantor.Engine.AI.NavMeshAgent:SetDestination(target) end

--- Moves the agent at once to the walkable point nearest position.
---@param position Vector3
---@return boolean
function Vantor.Engine.AI.NavMeshAgent:Warp(position) end

--- An event with stored listeners (UIEventBase.PersistentCalls, filled by templates) and listeners added at run time. Invoking calls the stored ones first, then the run-time ones in the order they were added; listeners added or removed during a call take effect on the next.
---@class Vantor.Engine.Events.UIEventBase
---@field ListenerCount integer Number of run-time listeners.
---@field PersistentCalls any
Vantor.Engine.Events.UIEventBase = {}

--- An event without an argument.
---@class Vantor.Engine.Events.UIEvent : Vantor.Engine.Events.UIEventBase
---@field ListenerCount integer
Vantor.Engine.Events.UIEvent = {}

---@param call fun()
function Vantor.Engine.Events.UIEvent:AddListener(call) end

function Vantor.Engine.Events.UIEvent:Invoke() end

---@return Vantor.Engine.Events.UIEvent
function Vantor.Engine.Events.UIEvent.New() end

--- Removes the run-time listeners; the stored ones stay.
function Vantor.Engine.Events.UIEvent:RemoveAllListeners() end

--- Takes out one registration of call (the last one added); nothing when it is not there.
---@param call fun()
function Vantor.Engine.Events.UIEvent:RemoveListener(call) end

--- An event with one argument.
---@class Vantor.Engine.Events.UIEvent_int : Vantor.Engine.Events.UIEventBase
---@field ListenerCount integer
Vantor.Engine.Events.UIEvent_int = {}

---@param call fun(arg0: integer)
function Vantor.Engine.Events.UIEvent_int:AddListener(call) end

---@param value integer
function Vantor.Engine.Events.UIEvent_int:Invoke(value) end

---@return Vantor.Engine.Events.UIEvent_int
function Vantor.Engine.Events.UIEvent_int.New() end

function Vantor.Engine.Events.UIEvent_int:RemoveAllListeners() end

---@param call fun(arg0: integer)
function Vantor.Engine.Events.UIEvent_int:RemoveListener(call) end

--- An event with one argument.
---@class Vantor.Engine.Events.UIEvent_bool : Vantor.Engine.Events.UIEventBase
---@field ListenerCount integer
Vantor.Engine.Events.UIEvent_bool = {}

---@param call fun(arg0: boolean)
function Vantor.Engine.Events.UIEvent_bool:AddListener(call) end

---@param value boolean
function Vantor.Engine.Events.UIEvent_bool:Invoke(value) end

---@return Vantor.Engine.Events.UIEvent_bool
function Vantor.Engine.Events.UIEvent_bool.New() end

function Vantor.Engine.Events.UIEvent_bool:RemoveAllListeners() end

---@param call fun(arg0: boolean)
function Vantor.Engine.Events.UIEvent_bool:RemoveListener(call) end

--- The handle of one in-house tween (VexelTween): its id, pause flag, loop mode and completion callback. When its tween ends the engine pools the handle and a later tween reuses it, so a caller that keeps a handle compares its VexelImplement.id with the one it stored.
---@class Vexel.Tween.VexelImplement
---@field id integer
---@field IsDestroy boolean
---@field gameObject Vantor.Engine.SceneObject The animated scene object, copied from the tween object at start.
Vexel.Tween.VexelImplement = {}

--- Binds the handle to a tween object under an id and clears its state.
---@param uid integer
---@param tween any
---@return Vexel.Tween.VexelImplement
function Vexel.Tween.VexelImplement:Init(uid, tween) end

--- One step of dt seconds.
---@param dt number
function Vexel.Tween.VexelImplement:Excute(dt) end

---@param mode any
---@return Vexel.Tween.VexelImplement
function Vexel.Tween.VexelImplement:SetLoopMode(mode) end

---@param isLoop boolean
---@return Vexel.Tween.VexelImplement
function Vexel.Tween.VexelImplement:SetLoop(isLoop) end

---@param isPingPong boolean
---@return Vexel.Tween.VexelImplement
function Vexel.Tween.VexelImplement:SetPingPong(isPingPong) end

---@param callback fun()
---@return Vexel.Tween.VexelImplement
function Vexel.Tween.VexelImplement:SetOnComplete(callback) end

function Vexel.Tween.VexelImplement:Pause() end

function Vexel.Tween.VexelImplement:Resume() end

--- Ends the tween at the next walk without its callback; the scripts' older name of VexelImplement.VxCancel.
function Vexel.Tween.VexelImplement:SDCancel() end

--- Ends the tween at the next walk without its callback.
function Vexel.Tween.VexelImplement:VxCancel() end

--- End of life: the callback (when the target still exists), then the tween object goes back to its pool. A callback that throws is logged; the tween is released all the same.
function Vexel.Tween.VexelImplement:Destroy() end

---@return Vexel.Tween.VexelImplement
function Vexel.Tween.VexelImplement.New() end

---@param ...
function Vexel.Tween.VexelImplement.OnCompleteDel(...) end

--- A skeleton drawn in the UI as a graphic: one pixel of the skeleton is one canvas unit, placed at the rect's pivot; its atlas is the graphic's texture and the graphic's colour tints it. Every update (unless frozen) the animation state advances by the scaled frame time times SkeletonGraphic.TimeScale, poses the skeleton and marks the mesh for the canvas rebuild.
---@class Vantor.Skeleton.SkeletonGraphic : Vantor.Engine.UI.MaskableGraphic
---@field AnimationState any
---@field Freeze boolean While set, updates neither advance nor pose the skeleton.
---@field InitialSkinName string
---@field IsValid boolean
---@field MainTexture Vantor.Engine.Texture
---@field Skeleton any
---@field SkeletonData any The skeleton drawn; setting it builds a new skeleton (when the component has awoken).
---@field SkeletonDataAsset any The skeleton as an asset (what templates set): setting it reads the asset's skeleton into SkeletonGraphic.SkeletonData; a fault is logged and leaves nothing drawn; null clears it.
---@field StartingAnimation string The clip played on track 0 when the skeleton is built (none when empty).
---@field StartingLoop boolean
---@field TimeScale number
Vantor.Skeleton.SkeletonGraphic = {}

---@param stateName string
---@return boolean
function Vantor.Skeleton.SkeletonGraphic:HasState(stateName) end

--- Makes a different, non-empty skin the initial one and builds the skeleton again.
---@param skin string
function Vantor.Skeleton.SkeletonGraphic:SetSpineSkin(skin) end

---@param state boolean
function Vantor.Skeleton.SkeletonGraphic:SetSpineColorBlack(state) end

---@param alpha number
function Vantor.Skeleton.SkeletonGraphic:SetSpineColorAlpha(alpha) end

---@param color Color
function Vantor.Skeleton.SkeletonGraphic:SetSpineColor(color) end

---@param scaler number
function Vantor.Skeleton.SkeletonGraphic:SetSpinePlaySpeed(scaler) end

--- Plays aniName once, then loops defaultAni; each part is skipped when its animation is missing.
---@param aniName string
---@param defaultAni string
function Vantor.Skeleton.SkeletonGraphic:PlaySpineAniOneToLoop(aniName, defaultAni) end

---@param isPause boolean
function Vantor.Skeleton.SkeletonGraphic:PlaySpineAnimation(isPause) end

--- Sets the animation on track 0 with the loop flag; the time scale becomes 1 when playing, 0 to hold its first pose.
---@param animationName string
---@param isLoop boolean
---@param isPlay boolean
function Vantor.Skeleton.SkeletonGraphic:PlaySpecifySpineAnimation(animationName, isLoop, isPlay) end

--- Loops the animation on track 0 when the skeleton has it.
---@param animationName string
function Vantor.Skeleton.SkeletonGraphic:PlayAnimation(animationName) end

--- Builds the skeleton again (overwriting its state) and its mesh at once.
function Vantor.Skeleton.SkeletonGraphic:Replay() end

--- Builds the skeleton (again, with overwrite): setup pose, initial skin, starting clip.
---@param overwrite boolean
function Vantor.Skeleton.SkeletonGraphic:Initialize(overwrite) end

--- Advances the clips by deltaTime seconds and poses the skeleton.
---@param deltaTime number
function Vantor.Skeleton.SkeletonGraphic:Update(deltaTime) end

--- Rebuilds the mesh of the present pose now, outside the canvas rebuild.
function Vantor.Skeleton.SkeletonGraphic:UpdateMesh() end

--- A scene skeleton that plays clips: every update its animation state advances by the scaled frame time times SkeletonAnimation.TimeScale, poses the skeleton from the setup pose and computes the world transforms; the late update draws it. SkeletonAnimation.AnimationName plays a clip on track 0 (looping with SkeletonAnimation.Loop).
---@class Vantor.Skeleton.SkeletonAnimation : Vantor.Skeleton.SkeletonRenderer
---@field AnimationName string The clip on track 0; setting it plays that clip (empty clears the track). An unknown name is logged and ignored.
---@field AnimationState any
---@field BonesPosed fun(animated: Vantor.Skeleton.SkeletonAnimation) After the clips posed the bones, before world transforms.
---@field Loop boolean
---@field TimeScale number
---@field UpdateDone fun(animated: Vantor.Skeleton.SkeletonAnimation) At the end of the update.
---@field WorldPosed fun(animated: Vantor.Skeleton.SkeletonAnimation) After the world transforms were computed.
Vantor.Skeleton.SkeletonAnimation = {}

---@param overwrite boolean
function Vantor.Skeleton.SkeletonAnimation:Initialize(overwrite) end

--- Advances the clips by deltaTime seconds and poses the skeleton.
---@param deltaTime number
function Vantor.Skeleton.SkeletonAnimation:Update(deltaTime) end

--- Draws a skeleton in the scene through the object's mesh renderer: every late update the posed skeleton's attachments become one mesh (a quad per slot, in draw order) in the atlas texture, at SkeletonRenderer.Scale world units per skeleton pixel. SkeletonRenderer.Initialize builds the skeleton from SkeletonRenderer.SkeletonData with SkeletonRenderer.InitialSkinName.
---@class Vantor.Skeleton.SkeletonRenderer : Vantor.Engine.ScriptBehaviour
---@field InitialSkinName string
---@field InstructionReady fun(instruction: any) With what the next mesh draws, before it is written.
---@field IsValid boolean
---@field Mesh any The mesh of the last late update.
---@field MeshUpdated fun(skeletonRenderer: Vantor.Skeleton.SkeletonRenderer) After the mesh was written.
---@field Rebuilt fun(skeletonRenderer: Vantor.Skeleton.SkeletonRenderer) After the skeleton was (re)built.
---@field Scale number World units per skeleton pixel.
---@field Skeleton any
---@field SkeletonData any The skeleton drawn; setting it builds a new skeleton (when the component has awoken).
---@field SkeletonDataAsset any The skeleton as an asset (what templates set): setting it reads the asset's skeleton into SkeletonRenderer.SkeletonData; a fault is logged and leaves nothing drawn; null clears it.
---@field VerticesReady fun(buffers: any) With the vertex buffers, which it may change, before they go into the mesh.
Vantor.Skeleton.SkeletonRenderer = {}

--- Builds the skeleton (again, with overwrite) in its setup pose with the initial skin.
---@param overwrite boolean
function Vantor.Skeleton.SkeletonRenderer:Initialize(overwrite) end

---@param ...
function Vantor.Skeleton.SkeletonRenderer.InstructionHandler(...) end

---@param ...
function Vantor.Skeleton.SkeletonRenderer.SkeletonRendererHandler(...) end

--- Writes the mesh of the skeleton's present pose. While the same quads show (the same texture coordinates and triangles as the mesh holds from the last write, and nothing else changed the mesh since: its Mesh.Version is the one this left) only the positions, colours and bounds are written again; the rest already holds those very values.
function Vantor.Skeleton.SkeletonRenderer:UpdateMesh() end

--- The game-server conversation over one TCP connection. The scripts set the callbacks, connect, send whole frames (2-byte big-endian payload length, then the payload) and poll the received payloads each frame. A receive thread and a send thread (background threads) serve each connection: the receive thread waits on the socket and the send thread on the queue, each for at most 15 ms, so data is handled when it arrives. The connect and the per-frame check run on the main thread, where every callback runs; the main thread takes the connection lock only to tear a connection down, and a receive pass holds it for one read.
---@class Framework.Network.TCPConnector
Framework.Network.TCPConnector = {}

function Framework.Network.TCPConnector:Close() end

--- Connect time-out in seconds for later connects.
---@param timeout integer
function Framework.Network.TCPConnector:Init(timeout) end

---@param connected fun()
---@param connectedFail fun()
---@param disconnected fun()
function Framework.Network.TCPConnector:AddListeners(connected, connectedFail, disconnected) end

function Framework.Network.TCPConnector:RemoveAllListener() end

--- Starts a connection; accepted only while TCPConnector.State is ConnectState.None. A resolver error is raised to the caller; a name without an address reports TCPConnector.OnConnectFailed at once.
---@param ipOrName string
---@param port integer
function Framework.Network.TCPConnector:Connect(ipOrName, port) end

--- Queues a copy of a whole frame; dropped when absent or not connected. A frame that would pass TCPConnector.SendQueueLimit ends the connection (reported at the next frame).
---@param data string
function Framework.Network.TCPConnector:Send(data) end

---@return string
function Framework.Network.TCPConnector:Receive() end

--- The queued payloads in arrival order, in a list reused by the next call; none when nothing arrived. While connected one call hands over at most ReceiveQueue.FramePayloads and the rest waits for the next calls; on a connection that ended (in TCPConnector.OnDisconnected, before the queue is dropped) it hands over everything.
---@return System.Collections.Generic.List_bytes
function Framework.Network.TCPConnector:ReceiveAll() end

---@return Framework.Network.TCPConnector
function Framework.Network.TCPConnector.New() end

--- The game-server conversation as reliable KCP messages over UDP. A handshake of control datagrams (KcpUdpClient) gives the conversation id; then one KCP object turns frames into datagrams and back, each KCP message holding exactly one frame. A background worker moves datagrams between the socket and the KCP object while the connection lasts: it waits on the socket for at most the 10 ms update period, feeds what arrives at once, takes the messages out, and sends what an update produced in the same pass. It does not wait for the next update to answer: a pass that fed datagrams flushes at once (acknowledgements, and the receive window it has just emptied), and a frame handed to KCPConnector.Send wakes the worker to flush it, so neither side's traffic waits on this side's update clock. Every callback runs on the main thread. Each connector's KCP output goes to its own socket and each handshake matches its own replies, so several connectors can be used at once. A link the KCP object gives up on, or one on which nothing arrives for the request time-out while data waits to be acknowledged, is reported as lost with KCPConnector.OnDisconnected.
---@class Framework.Network.KCPConnector
Framework.Network.KCPConnector = {}

function Framework.Network.KCPConnector:Close() end

--- The handshake's request time-out in milliseconds.
---@param timeout integer
function Framework.Network.KCPConnector:Init(timeout) end

---@param connected fun()
---@param connectedFail fun(obj: Framework.Network.NErrorCode)
---@param disconnected fun()
function Framework.Network.KCPConnector:AddListeners(connected, connectedFail, disconnected) end

function Framework.Network.KCPConnector:RemoveAllListener() end

---@param ipOrName string
---@param port integer
function Framework.Network.KCPConnector:Connect(ipOrName, port) end

--- Asks the server to resume the conversation, from a lost link or a live one; the KCP object and its clock carry on, and the per-frame check waits for the answer.
function Framework.Network.KCPConnector:Reconnect() end

--- Hands one whole frame to the KCP object.
---@param data string
function Framework.Network.KCPConnector:Send(data) end

---@return string
function Framework.Network.KCPConnector:Receive() end

--- None unless connected (the list is then left as it was); else the queued payloads in arrival order, at most ReceiveQueue.FramePayloads a call, the rest left for the next.
---@return System.Collections.Generic.List_bytes
function Framework.Network.KCPConnector:ReceiveAll() end

--- Queues a copy of one datagram that the KCP object produced, for the socket.
---@param bytes string
---@param size integer
function Framework.Network.KCPConnector:OnOutput(bytes, size) end

---@return Framework.Network.KCPConnector
function Framework.Network.KCPConnector.New() end

--- Outcome of a KCP connect, passed to its connect-failed callback.
---@class Framework.Network.NErrorCode
---@field ERROR Framework.Network.NErrorCode
---@field SUCCESS Framework.Network.NErrorCode
---@field TIMEOUT Framework.Network.NErrorCode
Framework.Network.NErrorCode = {}

---@param value integer
---@return Framework.Network.NErrorCode
function Framework.Network.NErrorCode.IntToEnum(value) end

--- A fade of a UI graphic, a canvas group or a sprite.
---@class UITween.MatrixTweenAlpha : UITween.MatrixTween
---@field AlphaFrom number
---@field AlphaTo number
UITween.MatrixTweenAlpha = {}

--- Local scale.
---@class UITween.MatrixTweenScale : UITween.MatrixTween
---@field ScaleFrom Vector3
---@field ScaleTo Vector3
UITween.MatrixTweenScale = {}

--- An entry or exit animation that designers place on a UI object: a forward and a backward play, each with its delay, duration, ease and end behaviour, on the engine's tween library. The forward play starts whenever the component is enabled (when asked) and stops when it is disabled.
---@class UITween.MatrixTween : Vantor.Engine.ScriptBehaviour
---@field TargetComponent Vantor.Engine.Component
---@field TargetComponentType any
---@field GroupSign integer
---@field AutoActiveForwardAnimation boolean
---@field IgnoreTimeScale boolean
---@field EachTweenDelay boolean Apply the delay again before every repeat.
---@field LoopType any
---@field LoopCount integer
---@field ForwardDelay number
---@field ForwardDuration number
---@field InactiveWhenForwardAnimCompleted boolean
---@field ForwardEase EaseType
---@field ForwardAnimCurve any
---@field BackwardsDelay number
---@field BackwardsDuration number
---@field InactiveWhenBackwardsAnimCompleted boolean
---@field BackwardsEase EaseType
---@field BackwardsAnimCurve any
UITween.MatrixTween = {}

--- Stops the animation: every library tween on this component's own scene object ends without its completion action (so other matrix tweens there lose theirs too), and so does this component's own tween when its target sits on another object.
function UITween.MatrixTween:Clean() end

---@param action fun()
function UITween.MatrixTween:PlayForward(action) end

---@param action fun()
function UITween.MatrixTween:PlayBackwards(action) end

--- Draws the mesh of the object's MeshFilter once per material.
---@class Vantor.Engine.MeshRenderer : Vantor.Engine.Renderer
---@field LocalBounds any
Vantor.Engine.MeshRenderer = {}

--- A box collider: BoxCollider.Center and BoxCollider.Size in the object's local space.
---@class Vantor.Engine.BoxCollider : Vantor.Engine.Collider
---@field Center Vector3
---@field Size Vector3
Vantor.Engine.BoxCollider = {}

function Vantor.Engine.BoxCollider:UpdateShape() end

--- A simple clip player: named clips, play one (stopping the others) or cross-fade to it, per-clip speed. Clips that do not loop stop at their end (held there with WrapMode.ClampForever). Fires clip events and applies the playing clips' curves, mixed by their weights during a cross-fade. Time advances in every update by the scaled frame time.
---@class Vantor.Engine.Animation : Vantor.Engine.Behaviour
---@field Clip Vantor.Engine.AnimationClip The clip played by Animation.Play and, with Animation.PlayAutomatically, at start.
---@field IsPlaying boolean
---@field PlayAutomatically boolean
---@field States any
Vantor.Engine.Animation = {}

---@param clip Vantor.Engine.AnimationClip
---@param name string
---@return Vantor.Engine.AnimationState
function Vantor.Engine.Animation:AddClip(clip, name) end

--- Advances every playing clip by deltaTime seconds times its speed.
---@param deltaTime number
function Vantor.Engine.Animation:Advance(deltaTime) end

--- Starts the clip and fades the others out over fadeLength seconds.
---@param name string
---@param fadeLength number
function Vantor.Engine.Animation:CrossFade(name, fadeLength) end

---@return integer
function Vantor.Engine.Animation:GetClipCount() end

---@param name string
---@return boolean
function Vantor.Engine.Animation:IsPlayingClip(name) end

--- Plays the default clip.
---@return boolean
---@overload fun(name: string): boolean
function Vantor.Engine.Animation:Play() end

---@param name string
function Vantor.Engine.Animation:RemoveClip(name) end

--- Applies the playing clips' curves at their present times and weights to the object.
function Vantor.Engine.Animation:Sample() end

---@overload fun(name: string)
function Vantor.Engine.Animation:Stop() end

---@param name string
---@return Vantor.Engine.AnimationState
function Vantor.Engine.Animation:get_Item(name) end

--- An animation clip: a length, a wrap mode, float curves (transforms, colours, any float, int or bool member of a component), object curves (sprites) and timed events. Players sample it at their time; AnimationClip.SampleAnimation applies it to an object at once.
---@class Vantor.Engine.AnimationClip : Vantor.Engine.EngineObject
---@field ContentPath string Where the asset came from, as templates refer to it: the content path ("ui/common/icons.png", "ui/common/icons.sheet#ok") for assets loaded from bundles; null for assets made in code.
---@field Events any The events, by time.
---@field FloatCurves any
---@field FrameRate number
---@field HasCurves boolean
---@field IsLooping boolean
---@field Length number Seconds.
---@field ObjectCurves any
---@field Owner any The asset this one belongs to, when it is a sub-asset.
---@field SubAssets any The assets owned by this one; they are destroyed with it.
---@field Version integer Goes up whenever a curve is set or removed (players look their targets up again).
---@field WrapMode Vantor.Engine.WrapMode
Vantor.Engine.AnimationClip = {}

---@param e any
---@overload fun(time: number, functionName: string, stringParameter: string, intParameter: integer, floatParameter: number): any
function Vantor.Engine.AnimationClip:AddEvent(e) end

--- Makes sub owned by this asset: it is destroyed when this one is.
---@param sub any
function Vantor.Engine.AnimationClip:AddSubAsset(sub) end

function Vantor.Engine.AnimationClip:ClearCurves() end

---@param name string
---@param length number
---@param wrapMode Vantor.Engine.WrapMode
---@return Vantor.Engine.AnimationClip
function Vantor.Engine.AnimationClip.New(name, length, wrapMode) end

--- Applies the clip at time seconds to target and its children, fully.
---@param target Vantor.Engine.SceneObject
---@param time number
function Vantor.Engine.AnimationClip:SampleAnimation(target, time) end

--- Sets the curve of a member of the object at relativePath ("" for the animated object itself): "localPosition.x", "localScale.y", "localEulerAngles.z", "localRotation.w", "color.a", "alpha", "enabled", or any float, int or bool member of type. A null curve removes it. A name the type lacks is skipped when played. On the type SceneObject the member "m_IsActive" (or "active") switches the object on and off.
---@param relativePath string
---@param type System.Type
---@param propertyName string
---@param curve any
function Vantor.Engine.AnimationClip:SetCurve(relativePath, type, propertyName, curve) end

--- Sets the keys of an object member ("sprite" of a sprite renderer or an image); null or no keys removes it.
---@param relativePath string
---@param type System.Type
---@param propertyName string
---@param keys any[]
function Vantor.Engine.AnimationClip:SetObjectCurve(relativePath, type, propertyName, keys) end

--- Play time (seconds, counting on) to a time within the clip, by its wrap mode.
---@param time number
---@return number
---@overload fun(time: number, mode: Vantor.Engine.WrapMode): number
function Vantor.Engine.AnimationClip:WrapTime(time) end

--- One clip of an Animation player, with its own speed and time.
---@class Vantor.Engine.AnimationState : Vantor.Engine.TrackedReference
---@field Clip Vantor.Engine.AnimationClip
---@field Enabled boolean True while the clip plays.
---@field Length number
---@field Name string
---@field NormalizedTime number
---@field Speed number Play speed of this clip (1 normal, negative plays backwards).
---@field Time number Seconds into the clip (counting on past the end when looping).
---@field Weight number
---@field WrapMode Vantor.Engine.WrapMode
Vantor.Engine.AnimationState = {}

--- A texture cameras and copies draw into. Width, height, depth, format and filter are set before RenderTexture.Create (or the first draw, which creates it); RenderTexture.Release frees the storage and keeps the settings, so it can be created again. The depth buffer is the request rounded to what the device has (IRenderTextureAllocator.DepthFormats); 24 bits and above come with an 8-bit stencil. Textures of one operation come from the pool (RenderTexture.GetTemporary) and go back to it with RenderTexture.ReleaseTemporary. Pixel (0, 0) is the bottom left, as for every texture.
---@class Vantor.Engine.RenderTexture : Vantor.Engine.Texture
---@field Active Vantor.Engine.RenderTexture The texture that pixel reads and clears go to; null is the screen. Setting a texture creates it.
---@field Allocator any Where new render textures get their storage; reset to the device's at every engine start.
---@field AntiAliasing integer
---@field Depth integer Depth-buffer bits: what was asked for, rounded to a size the device has (0: none).
---@field Format any
---@field GpuTextureId integer The colour texture for drawing; creates the texture on first use. 0 without a window.
---@field HasStencil boolean True when the depth buffer carries a stencil (24 bits and more).
---@field Height integer
---@field IsTemporaryInUse boolean True while the texture is a temporary handed out by the pool.
---@field PoolKeepFrames integer Frames a returned temporary waits in the pool for a taker before it is freed.
---@field TemporariesInUse integer Temporaries handed out and not yet returned.
---@field TemporariesPooled integer Temporaries waiting in the pool for a taker.
---@field UseMipMap boolean
---@field Width integer
Vantor.Engine.RenderTexture = {}

--- Makes the storage now (drawing into the texture does it too); false when it was destroyed.
---@return boolean
function Vantor.Engine.RenderTexture:Create() end

--- Tells the device the contents need not be kept (they are undefined until drawn again).
function Vantor.Engine.RenderTexture:DiscardContents() end

---@param width integer
---@param height integer
---@return Vantor.Engine.RenderTexture
---@overload fun(width: integer, height: integer, depthBuffer: integer): Vantor.Engine.RenderTexture
---@overload fun(width: integer, height: integer, depthBuffer: integer, format: any): Vantor.Engine.RenderTexture
function Vantor.Engine.RenderTexture.GetTemporary(width, height) end

--- True once the texture has its storage (also without a window, where the storage is nothing).
---@return boolean
function Vantor.Engine.RenderTexture:IsCreated() end

---@param width integer
---@param height integer
---@param depth integer
---@return Vantor.Engine.RenderTexture
---@overload fun(width: integer, height: integer, depth: integer, format: any): Vantor.Engine.RenderTexture
function Vantor.Engine.RenderTexture.New(width, height, depth) end

--- Frees the storage; the settings stay and RenderTexture.Create makes it again. Nothing happens when it has none.
function Vantor.Engine.RenderTexture:Release() end

--- Gives a temporary back to the pool; a texture that is not a temporary in use is left alone (with a warning).
---@param temp Vantor.Engine.RenderTexture
function Vantor.Engine.RenderTexture.ReleaseTemporary(temp) end

--- Sets the size; only while the texture is not created.
---@param width integer
---@param height integer
function Vantor.Engine.RenderTexture:SetSize(width, height) end

--- Completion callback of every load, called on the main thread at most once per request: the bundle's cache entry for a bundle load, the asset or nothing for an asset load, a boxed bool for a scene, the texture or the bytes for URL loads.
---@param fn fun(data: any)
---@param self? table
---@return any
function LoadedCallback(fn, self) end

--- A world-touch handler: the touched object's transform and the gesture.
---@param fn fun(trans: Vantor.Engine.Transform, gesture: Gesture)
---@param self? table
---@return any
function TouchHandler(fn, self) end

--- A click, press, release or drag handler: the listener's own transform and the pointer event (none for a ray-cast click).
---@param fn fun(trans: Vantor.Engine.Transform, eventData: Vantor.Engine.EventSystems.PointerEventData)
---@param self? table
---@return any
function BaseEventDelegate(fn, self) end

--- A long-press handler: the listener's own transform and a time in seconds of scaled game time.
---@param fn fun(trans: Vantor.Engine.Transform, time: number)
---@param self? table
---@return any
function LongPressHandler(fn, self) end

--- The direction of a finished drag: x 1 rightwards else -1; y -1 upwards else 1.
---@param fn fun(x: integer, y: integer)
---@param self? table
---@return any
function DragDirectionHandler(fn, self) end

--- A swipe: the listener's own transform and whether the swipe went left.
---@param fn fun(tran: Vantor.Engine.Transform, isLeft: boolean)
---@param self? table
---@return any
function ScrollHandler(fn, self) end

---@param fn fun(obj: UIHierarchy.ItemInfo)
---@param self? table
---@return any
function System.Action_ItemInfo(fn, self) end

---@param fn fun(obj: UIHierarchy.EffectItemInfo)
---@param self? table
---@return any
function System.Action_EffectItemInfo(fn, self) end

---@param fn fun(arg1: UIFocusScrollItem, arg2: Vantor.Engine.EventSystems.PointerEventData)
---@param self? table
---@return any
function System.Action_UIFocusScrollItem_PointerEventData(fn, self) end

---@param fn fun(obj: Framework.Network.NErrorCode)
---@param self? table
---@return any
function System.Action_NErrorCode(fn, self) end

---@param fn fun()
---@param self? table
---@return any
function System.Action(fn, self) end

---@param fn fun(obj: integer)
---@param self? table
---@return any
function System.Action_int(fn, self) end

---@param fn fun(arg1: integer, arg2: integer)
---@param self? table
---@return any
function System.Action_int_int(fn, self) end

---@param fn fun(arg1: integer, arg2: integer, arg3: boolean)
---@param self? table
---@return any
function System.Action_int_int_bool(fn, self) end

---@param fn fun(arg1: integer, arg2: integer, arg3: integer)
---@param self? table
---@return any
function System.Action_int_int_int(fn, self) end

---@param fn fun(arg1: integer, arg2: boolean)
---@param self? table
---@return any
function System.Action_int_bool(fn, self) end

---@param fn fun(obj: number)
---@param self? table
---@return any
function System.Action_float(fn, self) end

---@param fn fun(arg1: number, arg2: number)
---@param self? table
---@return any
function System.Action_float_float(fn, self) end

---@param fn fun(obj: boolean)
---@param self? table
---@return any
function System.Action_bool(fn, self) end

---@param fn fun(obj: string)
---@param self? table
---@return any
function System.Action_string(fn, self) end

---@param fn fun(obj: any)
---@param self? table
---@return any
function System.Action_object(fn, self) end

---@param fn fun(arg1: number, arg2: any)
---@param self? table
---@return any
function System.Action_float_object(fn, self) end

---@param fn fun(obj: string)
---@param self? table
---@return any
function System.Action_bytes(fn, self) end

---@param fn fun(obj: Color)
---@param self? table
---@return any
function System.Action_Color(fn, self) end

---@param fn fun(arg1: Color, arg2: any)
---@param self? table
---@return any
function System.Action_Color_object(fn, self) end

---@param fn fun(obj: Vector2)
---@param self? table
---@return any
function System.Action_Vector2(fn, self) end

---@param fn fun(obj: Vector3)
---@param self? table
---@return any
function System.Action_Vector3(fn, self) end

---@param fn fun(arg1: Vector3, arg2: any)
---@param self? table
---@return any
function System.Action_Vector3_object(fn, self) end

---@param fn fun(obj: Vantor.Engine.EventSystems.PointerEventData)
---@param self? table
---@return any
function System.Action_PointerEventData(fn, self) end

---@param fn fun(obj: any)
---@param self? table
---@return any
function System.Action_TweenEvent(fn, self) end

---@param fn fun(obj: integer): boolean
---@param self? table
---@return any
function System.Predicate_int(fn, self) end

---@param fn fun(obj: string): boolean
---@param self? table
---@return any
function System.Predicate_bytes(fn, self) end

---@param fn fun(x: integer, y: integer): integer
---@param self? table
---@return any
function System.Comparison_int(fn, self) end

---@param fn fun(x: string, y: string): integer
---@param self? table
---@return any
function System.Comparison_bytes(fn, self) end

---@param fn fun(arg: integer): integer
---@param self? table
---@return any
function System.Func_int_int(fn, self) end

---@param fn fun(): boolean
---@param self? table
---@return any
function System.Func_bool(fn, self) end

--- Gets the text before the insertion, the insertion index and the candidate; returns the unit to insert, or '\0' to reject it.
---@param fn fun(text: string, charIndex: integer, addedChar: integer): integer
---@param self? table
---@return any
function Vantor.Engine.UI.InputField.OnValidateInput(fn, self) end

--- The listener types of the UI events (and the engine's other event actions).
---@param fn fun()
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction(fn, self) end

---@param fn fun(arg0: integer)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_int(fn, self) end

---@param fn fun(arg0: number)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_float(fn, self) end

---@param fn fun(arg0: number, arg1: number)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_float_float(fn, self) end

---@param fn fun(arg0: string)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_string(fn, self) end

---@param fn fun(arg0: boolean)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_bool(fn, self) end

---@param fn fun(arg0: Vector2)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_Vector2(fn, self) end

---@param fn fun(arg0: integer, arg1: number)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_int_float(fn, self) end

---@param fn fun(arg0: integer, arg1: integer)
---@param self? table
---@return any
function Vantor.Engine.Events.UIAction_int_int(fn, self) end

--- The hook through which a driving component re-applies what it drives on a rectangle.
---@param fn fun(driven: Vantor.Engine.RectTransform)
---@param self? table
---@return any
function Vantor.Engine.RectTransform.ReapplyDrivenProperties(fn, self) end

--- The hook raised before the canvases render.
---@param fn fun()
---@param self? table
---@return any
function Vantor.Engine.Canvas.WillRenderCanvases(fn, self) end

--- A callback about one camera (before culling, before or after drawing).
---@param fn fun(cam: Vantor.Engine.Camera)
---@param self? table
---@return any
function Vantor.Engine.Camera.CameraCallback(fn, self) end

--- The answer to an advertising-identifier request: identifier, tracking allowed, error text.
---@param fn fun(advertisingId: string, trackingEnabled: boolean, errorMsg: string)
---@param self? table
---@return any
function Vantor.Engine.Application.AdvertisingIdentifierCallback(fn, self) end

--- Raised when the device runs low on memory.
---@param fn fun()
---@param self? table
---@return any
function Vantor.Engine.Application.LowMemoryCallback(fn, self) end

--- A console entry: its text, its stack trace and its kind.
---@param fn fun(condition: string, stackTrace: string, type: any)
---@param self? table
---@return any
function Vantor.Engine.Application.LogCallback(fn, self) end

--- Fills a buffer of samples of a streamed clip.
---@param fn fun(data: number[])
---@param self? table
---@return any
function Vantor.Engine.AudioClip.PCMReaderCallback(fn, self) end

--- Tells a streamed clip the sample position it continues from.
---@param fn fun(position: integer)
---@param self? table
---@return any
function Vantor.Engine.AudioClip.PCMSetPositionCallback(fn, self) end

---@param fn fun()
---@param self? table
---@return any
function Vexel.Tween.VexelImplement.OnCompleteDel(fn, self) end

--- Called with an animated skeleton when its bones are updated.
---@param fn fun(animated: Vantor.Skeleton.SkeletonAnimation)
---@param self? table
---@return any
function Vantor.Skeleton.BoneUpdateHandler(fn, self) end

--- Called with the generated mesh buffers, before they are uploaded.
---@param fn fun(buffers: any)
---@param self? table
---@return any
function Vantor.Skeleton.MeshBuffersHandler(fn, self) end

--- Called with the renderer (rebuilt, or its mesh regenerated).
---@param fn fun(skeletonRenderer: Vantor.Skeleton.SkeletonRenderer)
---@param self? table
---@return any
function Vantor.Skeleton.SkeletonRenderer.SkeletonRendererHandler(fn, self) end

--- Called with the instruction the renderer generated for its next mesh.
---@param fn fun(instruction: any)
---@param self? table
---@return any
function Vantor.Skeleton.SkeletonRenderer.InstructionHandler(fn, self) end

---@param fn fun(code: ErrorCode, msg: string, text: string)
---@param self? table
---@return any
function HandlerDef.CompletedTextHandler(fn, self) end

---@param fn fun(visible: boolean)
---@param self? table
---@return any
function CRenderObject.FadeCompleteHandler(fn, self) end

---@param fn fun(name: string)
---@param self? table
---@return any
function RenderAnimate.AnimateEndHandler(fn, self) end

--- Maps a value tween's current value to a 2D position.
---@param fn fun(y: number): Vector2
---@param self? table
---@return any
function VexelTween.PositionDelegate(fn, self) end

--- Maps a value tween's current value to an alpha.
---@param fn fun(y: number): number
---@param self? table
---@return any
function VexelTween.AlphaDelegate(fn, self) end

--- A custom ease: the current value as a 3D vector.
---@param fn fun(): Vector3
---@param self? table
---@return any
function TweenDescriptor.EaseFunction(fn, self) end

--- A method the tween calls (its delayed call or a step of a sequence).
---@param fn fun()
---@param self? table
---@return any
function TweenDescriptor.ActionMethod(fn, self) end

--- Decides the character that goes in at an index (code unit 0 rejects it).
---@param fn fun(text: string, charIndex: integer, addedChar: integer): integer
---@param self? table
---@return any
function InputFieldEx.OnValidateInput(fn, self) end

