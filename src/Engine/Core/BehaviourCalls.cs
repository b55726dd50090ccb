namespace Engine.Core;

/// <summary>
/// The per-step call lists. A behaviour joins the lists of the calls it overrides once it has started; it stays
/// there while disabled (skipped) and leaves when destroyed. Exceptions end only the one call.
/// </summary>
internal sealed class BehaviourCalls
{
    private readonly CallList fixedList = new(static b => ref b.fixedSlot);
    private readonly CallList updateList = new(static b => ref b.updateSlot);
    private readonly CallList lateList = new(static b => ref b.lateSlot);
    private readonly List<Behaviour> startQueue = new();

    public void QueueStart(Behaviour b)
    {
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    public void RunPendingStarts()
    {
        // Start may create behaviours that start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            Behaviour b = startQueue[i];
            b.startQueued = false;
            if (b.started || b.IsDestroyed || !b.isActiveAndEnabled)
            {
                continue;
            }

            b.started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Exception(e, b);
            }

            if (b.IsDestroyed)
            {
                continue;
            }

            if (b.callMask.FixedUpdate)
            {
                fixedList.Add(b);
            }

            if (b.callMask.Update)
            {
                updateList.Add(b);
            }

            if (b.callMask.LateUpdate)
            {
                lateList.Add(b);
            }
        }

        startQueue.Clear();
    }

    public void Remove(Behaviour b)
    {
        if (!b.started)
        {
            return;
        }

        if (b.callMask.FixedUpdate)
        {
            fixedList.Remove(b);
        }

        if (b.callMask.Update)
        {
            updateList.Remove(b);
        }

        if (b.callMask.LateUpdate)
        {
            lateList.Remove(b);
        }
    }

    public void CallFixedUpdate() => fixedList.Call(static b => b.FixedUpdate());

    public void CallUpdate() => updateList.CallUpdate();

    public void CallLateUpdate() => lateList.Call(static b => b.LateUpdate());

    public void Compact()
    {
        fixedList.Compact();
        updateList.Compact();
        lateList.Compact();
    }

    /// <summary>
    /// An array-backed list that tolerates removal during iteration: a removed behaviour's slot (which it
    /// remembers, so removal takes constant time) is cleared, and the list is compacted at the end of the frame,
    /// keeping the call order.
    /// </summary>
    private sealed class CallList(SlotOf<Behaviour> slotOf)
    {
        private Behaviour?[] items = new Behaviour?[64];
        private int count;
        private int holes;

        public void Add(Behaviour b)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }

            slotOf(b) = count;
            items[count++] = b;
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref slotOf(b);
            int i = slot;
            if (i >= 0 && i < count && ReferenceEquals(items[i], b))
            {
                items[i] = null;
                holes++;
                slot = -1;
            }
        }

        public void Call(Action<Behaviour> call)
        {
            Behaviour?[] arr = items;
            int n = count;
            int i = 0;
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        Behaviour? b = arr[i];
                        if (b is not null && b.enableCalled)
                        {
                            call(b);
                        }
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, arr[i]);
                    i++;
                }
            }
        }

        // The frame call is the hottest path of the engine, so it avoids the delegate.
        public void CallUpdate()
        {
            Behaviour?[] arr = items;
            int n = count;
            int i = 0;
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        // enableCalled is true exactly while the behaviour is enabled on an active object.
                        Behaviour? b = arr[i];
                        if (b is not null && b.enableCalled)
                        {
                            b.Update();
                        }
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, arr[i]);
                    i++;
                }
            }
        }

        public void Compact()
        {
            if (holes == 0)
            {
                return;
            }

            int w = 0;
            for (int r = 0; r < count; r++)
            {
                if (items[r] is { } b)
                {
                    slotOf(b) = w;
                    items[w++] = b;
                }
            }

            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
