using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: the enabled canvases, the pointer events (at the start of each frame), cross-fades (in
/// the modules' update), layout, and drawing through the window's renderer after the 3D scene. Without a window
/// nothing is drawn; layout, ray casts and events work the same.
/// </summary>
internal sealed class UIModule : EngineModule
{
    private readonly List<Canvas> canvases = new();
    private readonly HashSet<Graphic> fading = new(ReferenceEqualityComparer.Instance);
    private readonly List<PointerInputEvent> events = new();
    private readonly GpuCopies<UIGpuTexture> gpuTextures = UIGpuTexture.NewSet();
    private readonly PointerDispatcher dispatcher = new();
    private IPointerInput? input;
    private bool inputChosen;
    private RaylibRenderer? overlayRenderer;
    private Action? overlay;
    private bool layoutDirty = true;
    private bool inLayout;
    private bool dispatching;
    private int lastLayoutFrame = -1;
    private long registrations;
    private UIRenderContext? renderContext;

    /// <summary>Makes the UI of a runtime and tells the input layer how to know a point is over it.</summary>
    public UIModule()
    {
        InputModule.Current.IsOverGui = p => RaycastAll(p).Count > 0;
    }

    /// <summary>The module of the current runtime, made on first use.</summary>
    public static UIModule Current => ModuleCache.Get(() => new UIModule());

    /// <summary>The module of the current runtime if it was made, else null.</summary>
    /// <remarks>Rectangle setters ask for it on every change; the module cache answers without a search.</remarks>
    public static UIModule? Existing => ModuleCache.Find<UIModule>();

    /// <summary>The enabled event system components, in the order enabled.</summary>
    public List<EventSystem> EventSystems { get; } = new();

    /// <summary>The canvases enabled now.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The pointer states (for tests and the event system's queries).</summary>
    public PointerDispatcher Dispatcher => dispatcher;

    /// <summary>Drag threshold in screen pixels.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Where pointer events come from: the input layer's fingers unless set.</summary>
    public IPointerInput? PointerInput
    {
        get
        {
            if (!inputChosen)
            {
                inputChosen = true;
                input ??= new FingerPointerInput(this);
            }

            return input;
        }

        set
        {
            inputChosen = true;
            if (input is FingerPointerInput old && !ReferenceEquals(old, value))
            {
                old.Detach();
            }

            input = value;
            dispatcher.Reset();
        }
    }

    /// <summary>Notes that some layout input changed.</summary>
    public static void MarkDirty()
    {
        UIModule? m = Existing;
        if (m is not null)
        {
            m.layoutDirty = true;
        }
    }

    public void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.registration = ++registrations;
            canvases.Add(canvas);
        }

        layoutDirty = true;
    }

    public void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        layoutDirty = true;
    }

    public void AddFading(Graphic g) => fading.Add(g);

    /// <summary>Holds <paramref name="texture"/>, made for <paramref name="owner"/>, until the owner is collected or the runtime ends.</summary>
    public UIGpuTexture TrackGpu(object owner, Texture2D texture)
    {
        var gpu = new UIGpuTexture(texture);
        gpuTextures.Add(owner, gpu);
        return gpu;
    }

    /// <summary>Brings layout up to date: once per frame, and again whenever something changed since.</summary>
    public void UpdateLayout(bool force = false)
    {
        if (inLayout)
        {
            return;
        }

        int frame = Time.frameCount;
        if (!force && !layoutDirty && frame == lastLayoutFrame)
        {
            return;
        }

        inLayout = true;
        try
        {
            foreach (Canvas c in canvases.ToArray())
            {
                if (c.isActiveAndEnabled && c.isRootCanvas)
                {
                    c.UpdateRootPlacement();
                    UILayout.Run(c.rectTransform);
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            inLayout = false;
            layoutDirty = false;
            lastLayoutFrame = frame;
        }
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        UpdateLayout();
        return UICollector.Raycast(UICollector.Collect(canvases), screenPoint);
    }

    /// <inheritdoc/>
    public override void EarlyUpdate()
    {
        HookOverlay();
        UpdateLayout();
        Flush();
    }

    /// <summary>Hands the pointer events that arrived since the last poll to the controls.</summary>
    public void Flush()
    {
        IPointerInput? source = PointerInput;
        if (source is null)
        {
            return;
        }

        events.Clear();
        source.Poll(events);
        Dispatch(events);
    }

    /// <summary>Hands pointer events to the controls now.</summary>
    public void Dispatch(List<PointerInputEvent> batch)
    {
        if (batch.Count == 0 || dispatching)
        {
            return;
        }

        dispatching = true;
        try
        {
            UpdateLayout();
            dispatcher.Process(batch, this, DragThreshold);
        }
        finally
        {
            dispatching = false;
        }
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (fading.Count == 0)
        {
            return;
        }

        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        foreach (Graphic g in fading.ToArray())
        {
            if (!g.StepFades(dt, udt))
            {
                fading.Remove(g);
            }
        }
    }

    /// <inheritdoc/>
    public override void LateUpdate() => HookOverlay();

    /// <inheritdoc/>
    public override void Shutdown()
    {
        gpuTextures.ReleaseAll();
        if (overlayRenderer is not null && overlay is not null)
        {
            overlayRenderer.RemoveOverlay(overlay);
        }

        overlayRenderer = null;
        if (input is FingerPointerInput fingers)
        {
            fingers.Detach();
        }

        dispatcher.Reset();
        fading.Clear();
        canvases.Clear();
    }

    private void HookOverlay()
    {
        if (overlayRenderer is not null || Application.isHeadless)
        {
            return;
        }

        RaylibRenderer? renderer = EngineRuntime.Current.GetModule<RaylibRenderer>();
        if (renderer is null)
        {
            return;
        }

        overlayRenderer = renderer;
        overlay = Draw;
        renderer.AddOverlay(overlay);
    }

    private void Draw()
    {
        gpuTextures.Tick();
        UpdateLayout();
        renderContext ??= new UIRenderContext(this);
        renderContext.Begin();
        try
        {
            foreach (UILayer layer in UICollector.Collect(canvases))
            {
                foreach (UIEntry e in layer.Entries)
                {
                    if (e.Alpha <= 0f || (e.Clip is Rect clip && (clip.width <= 0f || clip.height <= 0f)))
                    {
                        continue;
                    }

                    if (renderContext.HasFailed(e.Graphic))
                    {
                        continue;
                    }

                    renderContext.SetClip(e.Clip);
                    try
                    {
                        e.Graphic.Draw(renderContext, e.Alpha);
                    }
                    catch (Exception ex)
                    {
                        renderContext.Fail(e.Graphic, ex);
                    }
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            renderContext.End();
        }
    }
}
