namespace Lumawisp.Tracking;

/// <summary>
/// Finished builds joining a tracker, in one go (the index takes many far faster than one by one).
/// A first look joins without an event: the target's event comes with its whole model. A whole
/// model whose first look is tracked is held back until that is no longer tracked, since replacing
/// a tracked model would end its tracking without a loss being told, and the first look follows
/// the picture as well as the whole model would (same picture, same corners). Not thread-safe: the
/// tracker's thread only.
/// </summary>
internal sealed class ModelJoins(ImageTracker tracker) : IDisposable
{
    private readonly Dictionary<string, FinishedBuild> heldBack = new(StringComparer.Ordinal);

    /// <summary>The registration (ticket) whose first look is in the tracker, by id, until its whole model comes.</summary>
    private readonly Dictionary<string, long> firstLooks = new(StringComparer.Ordinal);

    /// <summary>Whole models waiting for their first look to be lost.</summary>
    public int HeldBack => heldBack.Count;

    /// <summary>
    /// Joins the builds still current (<paramref name="isCurrent"/>: the id's newest registration, not
    /// unregistered) and the held-back models whose first look is no longer tracked; the others'
    /// models are released. Returns the events to tell and the targets lost (a failed build's first look).
    /// </summary>
    public (List<TargetEvent> Events, List<string> Lost) Join(IReadOnlyList<FinishedBuild> builds, Func<string, long, bool> isCurrent)
    {
        var joining = new List<TargetModel>();
        var events = new List<TargetEvent>();
        var lost = new List<string>();
        var tracked = tracker.TrackedCount == 0 ? [] : tracker.TrackedIds.ToHashSet(StringComparer.Ordinal);
        foreach (var (id, held) in heldBack.Where(h => !tracked.Contains(h.Key)).ToList())
        {
            heldBack.Remove(id);
            if (isCurrent(id, held.Ticket))
            {
                joining.Add(held.Model!);
            }
            else
            {
                held.Model?.Dispose();
            }
        }

        foreach (var build in builds)
        {
            if (!isCurrent(build.Id, build.Ticket))
            {
                if (firstLooks.TryGetValue(build.Id, out var stale) && stale == build.Ticket)
                {
                    firstLooks.Remove(build.Id);
                }

                build.Model?.Dispose();
                continue;
            }

            var ownLook = firstLooks.TryGetValue(build.Id, out var lookTicket) && lookTicket == build.Ticket;
            if (build.FirstLook)
            {
                firstLooks[build.Id] = build.Ticket;
            }
            else
            {
                firstLooks.Remove(build.Id);
                events.Add(new TargetEvent(build.Id, build.Model?.Info, build.Error, build.Remark));
            }

            if (build.Model is null)
            {
                // A failed build after its own first look joined: the first look goes too (a failed
                // build of another registration leaves the tracker as it was).
                if (ownLook && tracker.RemoveTarget(build.Id) && tracked.Contains(build.Id))
                {
                    lost.Add(build.Id);
                }
            }
            else if (!build.FirstLook && tracked.Contains(build.Id))
            {
                if (heldBack.Remove(build.Id, out var older))
                {
                    older.Model?.Dispose();
                }

                heldBack[build.Id] = build;
            }
            else
            {
                joining.Add(build.Model);
            }
        }

        if (joining.Count > 0)
        {
            tracker.AddModels(joining);
        }

        return (events, lost);
    }

    /// <summary>Releases the held-back models.</summary>
    public void Dispose()
    {
        foreach (var held in heldBack.Values)
        {
            held.Model?.Dispose();
        }

        heldBack.Clear();
    }
}
