/*
 * Fills a Lua state with the classes that scripts may use. Register walks two ordered tables of
 * type and script name, adds the types of the shell's own assembly, has PublishTypes store each
 * class's Type in its Lua table, and last runs a Lua chunk that defines typeof and
 * AssetWrap:GetAsset on top of those tables. Each step needs the results of the ones before it.
 * Nothing is kept here between calls: the results go into the given state, and the stub generator
 * runs the same registration on a fresh state to learn which classes to describe.
 */
using Framework.Resource;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace Framework;

/// <summary>
/// Registers what the scripts reach: the engine types a screen is built of (global names such as
/// "SceneObject", "Transform", "SpriteRenderer", "Camera", "TextLabel"), the shell classes under their names
/// ("Framework.Game", "MachineGame", "Framework.ResourceManager.AssetWrapCreateRequest", "Tool", ...) and
/// every type of the shell marked for export. Each class table gets its type under "__type", and the
/// global <c>typeof(Class)</c> returns it, for the operations that take a type (asset loads).
/// Types are handed to the scripts as plain handles: their reflection members stay out of reach.
/// </summary>
[LuaBindingList]
public static class ShellBindings
{
    /// <summary>Engine types, bases before the types derived from them.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> EngineTypes =
    [
        (typeof(Asset), "Asset"),
        (typeof(Texture), "Texture"),
        (typeof(Texture2D), "Texture2D"),
        (typeof(RenderTexture), "RenderTexture"),
        (typeof(Sprite), "Sprite"),
        (typeof(TextAsset), "TextAsset"),
        (typeof(Material), "Material"),
        (typeof(ObjectTemplate), "ObjectTemplate"),
        (typeof(Font), "Font"),
        (typeof(SceneObject), "SceneObject"),
        (typeof(Component), "Component"),
        (typeof(Transform), "Transform"),
        (typeof(RectTransform), "RectTransform"),
        (typeof(Behaviour), "Behaviour"),
        (typeof(Camera), "Camera"),
        (typeof(Renderer), "Renderer"),
        (typeof(SpriteRenderer), "SpriteRenderer"),
        (typeof(SortingGroup), "SortingGroup"),
        (typeof(ParticleSystem), "ParticleSystem"),
        (typeof(ParticleSystemRenderer), "ParticleSystemRenderer"),
        (typeof(TrailRenderer), "TrailRenderer"),
        (typeof(Animator), "Animator"),
        (typeof(AnimatorController), "AnimatorController"),
        (typeof(Graphic), "Graphic"),
        (typeof(MaskableGraphic), "MaskableGraphic"),
        (typeof(Image), "Image"),
        (typeof(RawImage), "RawImage"),
        (typeof(TextLabel), "TextLabel"),
        (typeof(RaycastGraphic), "RaycastGraphic"),
        (typeof(BaseMeshEffect), "BaseMeshEffect"),
        (typeof(Shadow), "Shadow"),
        (typeof(Outline), "Outline"),
        (typeof(Canvas), "Canvas"),
        (typeof(CanvasScaler), "CanvasScaler"),
        (typeof(CanvasGroup), "CanvasGroup"),
        (typeof(RectMask2D), "RectMask2D"),
        (typeof(GraphicRaycaster), "GraphicRaycaster"),
        (typeof(LayoutElement), "LayoutElement"),
        (typeof(LayoutUtility), "LayoutUtility"),
        (typeof(RectTransformUtility), "RectTransformUtility"),
        (typeof(EventSystem), "EventSystem"),
        (typeof(BaseEventData), "BaseEventData"),
        (typeof(PointerEventData), "PointerEventData"),
        (typeof(Selectable), "Selectable"),
        (typeof(Button), "Button"),
        (typeof(Slider), "Slider"),
        (typeof(Toggle), "Toggle"),
        (typeof(ToggleGroup), "ToggleGroup"),
        (typeof(ScrollRect), "ScrollRect"),
        (typeof(InputField), "InputField"),
        (typeof(UIEvent), "UIEvent"),
        (typeof(ButtonClickedEvent), "ButtonClickedEvent"),
        (typeof(ToggleEvent), "ToggleEvent"),
        (typeof(SliderEvent), "SliderEvent"),
        (typeof(ScrollRectEvent), "ScrollRectEvent"),
        (typeof(InputFieldEvent), "InputFieldEvent"),
        (typeof(Tweener), "Tweener"),
        (typeof(TweenPosition), "TweenPosition"),
        (typeof(TweenAlpha), "TweenAlpha"),
        (typeof(Layers), "Layers"),
        (typeof(Time), "Time"),
        (typeof(Input), "Input"),
        (typeof(GestureCollider), "GestureCollider"),
        (typeof(KeyCode), "KeyCode"),
        (typeof(CameraClearFlags), "CameraClearFlags"),
        (typeof(RenderMode), "RenderMode"),
        (typeof(TextAnchor), "TextAnchor"),
        (typeof(ImageType), "ImageType"),
        (typeof(FillMethod), "FillMethod"),
        (typeof(CanvasScaleMode), "CanvasScaleMode"),
        (typeof(AdditionalCanvasShaderChannels), "AdditionalCanvasShaderChannels"),
        (typeof(HorizontalWrapMode), "HorizontalWrapMode"),
        (typeof(VerticalWrapMode), "VerticalWrapMode"),
        (typeof(PointerButton), "PointerButton"),
        (typeof(SelectionState), "SelectionState"),
        (typeof(SelectableTransition), "SelectableTransition"),
        (typeof(SliderDirection), "SliderDirection"),
        (typeof(ScrollMovementType), "ScrollMovementType"),
        (typeof(InputContentType), "InputContentType"),
        (typeof(InputLineType), "InputLineType"),
        (typeof(TweenStyle), "TweenStyle"),
        (typeof(TweenEase), "TweenEase"),
    ];

    /// <summary>Shell types, in registration order (outer classes before their nested ones).</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> ShellTypes =
    [
        (typeof(Main), "Main"),
        (typeof(MachineGame), "MachineGame"),
        (typeof(StartUpState), "StartUpState"),
        (typeof(Game), "Framework.Game"),
        (typeof(LuaEngine), "Framework.LuaEngine"),
        (typeof(GlobalSettings), "GlobalSettings"),
        (typeof(AnimationName), "AnimationName"),
        (typeof(BehaviourTracker), "BehaviourTracker"),
        (typeof(CoroutineRequest), "Framework.CoroutineRequest"),
        (typeof(ResCounter), "Framework.Resource.ResCounter"),
        (typeof(BundleWrap), "Framework.Resource.BundleWrap"),
        (typeof(AssetWrap), "Framework.Resource.AssetWrap"),
        (typeof(AssetReference), "Framework.Resource.AssetReference"),
        (typeof(ResourceManager), "Framework.ResourceManager"),
        (typeof(ResourceManager.AssetWrapCreateRequest), "Framework.ResourceManager.AssetWrapCreateRequest"),
        (typeof(ResourceManager.BundleWrapCreateRequest), "Framework.ResourceManager.BundleWrapCreateRequest"),
        (typeof(ObjectManager), "Framework.ObjectManager"),
        (typeof(ObjectManager.ObjectCreateRequest), "Framework.ObjectManager.ObjectCreateRequest"),
        (typeof(TemplatePoolManager), "Framework.TemplatePoolManager"),
        (typeof(UIRoot), "Framework.UI.UIRoot"),
        (typeof(Tool), "Tool"),
        (typeof(ComponentLookup), "ComponentLookup"),
        (typeof(ScriptAssets), "Framework.ScriptAssets"),
        (typeof(ScriptRemoteConfig), "Framework.ScriptRemoteConfig"),
        (typeof(NetworkManager), "Framework.NetworkManager"),
        (typeof(NetSocket), "Framework.NetSocket"),
        (typeof(HttpRequest), "HttpRequest"),
    ];

    /// <summary>
    /// The three globals are captured as locals, so a script that later reassigns rawget, type or
    /// error does not change typeof. With a non-table such as typeof(5), t is false; with a table
    /// that has no "__type" of its own, t is nil, because rawget ignores anything inherited through
    /// a metatable. Both end in the error, and level 2 places it at the caller's line. GetAsset
    /// looks up Framework.ScriptAssets when it is called, so that name must stay in ShellTypes. The
    /// stub text in ScriptApiStubs describes both functions by hand and has to change along with
    /// them.
    /// </summary>
    private const string TypeOfChunk = @"
local rawget, type, error = rawget, type, error
function typeof(class)
  local t = type(class) == 'table' and rawget(class, '__type')
  if not t then error('typeof: not a registered class', 2) end
  return t
end
function Framework.Resource.AssetWrap:GetAsset() return Framework.ScriptAssets.GetAsset(self) end";

    /// <summary>
    /// Throws on a null state before anything is registered. A later failure is passed on without
    /// undoing the earlier steps, so the state is then only partly filled.
    /// </summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        ComponentTypes.RegisterAssembly(typeof(ShellBindings).Assembly);
        var classes = state.Classes;
        foreach (var (type, name) in EngineTypes) classes.Register(type, name);
        // The script name is the string in the pair, not the C# name: Game becomes
        // "Framework.Game", while MachineGame stays global. Renaming a C# class therefore leaves
        // scripts working, but editing the string breaks them.
        foreach (var (type, name) in ShellTypes) classes.Register(type, name);
        classes.RegisterAssembly(typeof(ShellBindings).Assembly);
        // Must follow every registration, since it goes through the classes once: one registered
        // afterwards would have no "__type", and typeof would raise an error for it.
        PublishTypes(state);
        // The chunk adds a method to Framework.Resource.AssetWrap as it runs, so it would fail on
        // a nil index if that class were not registered yet.
        state.DoString(TypeOfChunk, "typeof");
    }

    /// <summary>
    /// Covers all classes of the state, including those present before Register was called, and
    /// leaves the Lua stack at the height it found.
    /// </summary>
    private static void PublishTypes(LuaState state)
    {
        IntPtr l = state.L;
        int top = lua_gettop(l);
        try
        {
            foreach (var info in state.Classes.All)
            {
                // For object the test stops before anything is pushed, so that class gets no
                // "__type". The continue also skips the stack reset below, so it relies on a false
                // result leaving nothing behind; leftovers would pile up until the finally block.
                if (info.Type == typeof(object) || !state.Classes.PushClassTable(l, info.Type)) continue;
                lua_pushstring(l, "__type");
                state.PushObject(l, info.Type);
                // With an empty stack at the start, the class table is at 1, the key at 2 and the
                // Type at 3, so -3 is the table. The raw write bypasses any __newindex handler and
                // puts the entry in the table itself, where typeof's rawget looks. It pops key and
                // value; the next line drops the table.
                lua_rawset(l, -3);
                lua_settop(l, top);
            }
        }
        finally
        {
            // Matters when a call throws midway, for example with table and key already pushed:
            // the caller still gets its stack back at the old height.
            lua_settop(l, top);
        }
    }

}
