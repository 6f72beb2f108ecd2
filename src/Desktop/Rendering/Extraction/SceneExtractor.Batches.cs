/*
 * Turns the items the walk left in a root into batches and lists the visible ones in the frame for
 * drawing. Finish compares every item with its state a frame ago, then rebuilds the still batches,
 * the moving ones, both or neither; it needs root.Alpha already eased by FadeFigures. Both
 * rebuilds gather item indices in the shared members list and refill the root's batches by
 * position, taking spares through NewBatch when they run out and returning the surplus through
 * Trim.
 */
using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

// The extraction's batches: rebuilt when something in them changed, their index lists when the view changed the choice.
public sealed partial class SceneExtractor
{
    void Finish(Root root)
    {
        var f = Frame;
        // AddItem flags new or replaced items, but when the last ones vanish the rest still match,
        // so just the count tells.
        if (root.Count != root.LastCount) root.Structure = true;
        var items = root.Items;
        bool stillChanged = root.Structure, movingChanged = root.Structure;
        bool anyMoving = false;
        for (int i = 0; i < root.Count; i++)
        {
            ref var it = ref items[i];
            bool still = it.Stable >= StillAfter;
            // Crossing the threshold either way takes the item out of one set and into the other,
            // so both are rebuilt.
            if (still != it.Still) { stillChanged = true; movingChanged = true; it.Still = still; }
            if (!still)
            {
                anyMoving = true;
                // Moving batches hold just the chosen level's geometry, so a new level means
                // baking again; still ones merely select again.
                if (it.Stable == 0 || it.Level != it.LastLevel) movingChanged = true;
            }
        }

        if (stillChanged) RebuildStill(root);
        else
            foreach (var b in root.Still)
            {
                bool choice = false;
                foreach (int m in b.Members) if (items[m].Level != items[m].LastLevel) { choice = true; break; }
                if (choice) b.Select(items);
            }
        if (movingChanged) RebuildMoving(root);

        for (int i = 0; i < root.Count; i++) items[i].LastLevel = items[i].Level;
        // Items no longer there let go of what they held.
        for (int i = root.Count; i < root.LastCount; i++) items[i] = default;
        root.LastCount = root.Count;
        root.Structure = false;
        root.HadMoving = anyMoving;

        if (!f.HasCamera) return;
        float alpha = root.Alpha;
        Add(root.Still, alpha);
        Add(root.Moving, alpha);

        void Add(List<Batch> batches, float a)
        {
            foreach (var b in batches)
            {
                if (b.IndexCount == 0 || !frustum.Sees(b.Min, b.Max)) continue;
                b.Alpha = a;
                b.Distance = Vector3.DistanceSquared((b.Min + b.Max) * 0.5f, eye);
                (a < 0.999f ? f.Faded : f.Opaque).Add(b);
                f.Triangles += b.TriangleCount;
            }
        }
    }

    void RebuildStill(Root root)
    {
        var items = root.Items;
        int used = 0, vertices = 0;
        members.Clear();
        for (int i = 0; i < root.Count; i++)
        {
            if (!items[i].Still) continue;
            int n = Batch.StillVertices(items[i]);
            // An item too big for the limit still gets a batch to itself, as an empty list is
            // never baked.
            if (members.Count > 0 && vertices + n > Batch.MaxVertices) { Bake(root.Still, used++, true); members.Clear(); vertices = 0; }
            members.Add(i);
            vertices += n;
        }
        if (members.Count > 0) Bake(root.Still, used++, true);
        Trim(root.Still, used);
        foreach (var b in root.Still) b.Select(items);

        void Bake(List<Batch> list, int index, bool still)
        {
            if (index == list.Count) list.Add(NewBatch(still, vertices));
            list[index].BakeStill(items, members);
            Frame.Rebuilt++;
        }
    }

    void RebuildMoving(Root root)
    {
        var items = root.Items;
        int used = 0, vertices = 0;
        members.Clear();
        for (int i = 0; i < root.Count; i++)
        {
            ref readonly var it = ref items[i];
            // Undrawn items must be skipped before Drawn, which would index Lods with −1.
            if (it.Still || it.Level < 0) continue;
            int n = it.Drawn.VertexCount;
            // With 10000, 5000 and 4000 vertices, the third would make 19000, so the first two are
            // baked and it starts the next batch.
            if (members.Count > 0 && vertices + n > MovingBatchVertices) { Bake(used++); members.Clear(); vertices = 0; }
            members.Add(i);
            vertices += n;
        }
        if (members.Count > 0) Bake(used++);
        Trim(root.Moving, used);

        void Bake(int index)
        {
            if (index == root.Moving.Count) root.Moving.Add(NewBatch(false, vertices));
            root.Moving[index].BakeMoving(items, members);
            Frame.Rebuilt++;
        }
    }

    void Trim(List<Batch> list, int used)
    {
        // Backwards, so that removal shifts no batch yet to be visited.
        for (int i = list.Count - 1; i >= used; i--)
        {
            Spare(list[i]);
            list.RemoveAt(i);
        }
    }
}
