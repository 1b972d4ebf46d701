/*
 * Merges the box of each registered casing into one shared mesh. Casings add themselves through
 * Register, which discards the mesh, and the next late frame allocates arrays with a fixed run of
 * vertices per casing, in order of registration. Each late frame then writes world-space corners
 * for casings in flight and collapses the other runs to a single point, so the index list stays
 * the same while casings come and go.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// Draws every flying or lying casing of the scene as one mesh, rebuilt late in each frame from
/// the casings' places: one draw however many casings the pool holds.
/// </summary>
public sealed class ShellBatch : Behaviour
{
    /// <summary>Casing size (width, height, length) and colour.</summary>
    public Vector3 size = new(0.011f, 0.011f, 0.03f);
    /// <summary>
    /// Read, like the size, only when the mesh is allocated; a later change shows after the next
    /// Register.
    /// </summary>
    public Color color = new(0.85f, 0.62f, 0.25f);

    public MeshRenderer? rendererComponent;

    private readonly List<ShellEjection> shells = [];
    private Mesh? mesh;
    private Vector3[] vertices = [], normals = [];
    private Vector3[] unitCorners = [], unitNormals = [];

    /// <summary>Casings drawn in the last frame.</summary>
    public int VisibleCount { get; private set; }

    public Mesh? Mesh => mesh;

    public void Register(ShellEjection shell)
    {
        shells.Add(shell);
        // Several casings registered before the next late frame cost one allocation together.
        mesh = null;
    }

    private void Allocate()
    {
        var box = MeshBuilder.Box("casing", size, color);
        unitCorners = box.Vertices;
        unitNormals = box.Normals.Length == box.Vertices.Length ? box.Normals : Mesh.ComputeNormals(box.Vertices, box.Indices);
        int per = unitCorners.Length, tri = box.Indices.Length;
        vertices = new Vector3[per * shells.Count];
        normals = new Vector3[per * shells.Count];
        var colors = new Color[per * shells.Count];
        var indices = new int[tri * shells.Count];
        for (int s = 0; s < shells.Count; s++)
        {
            for (int k = 0; k < per; k++)
                colors[s * per + k] = color;
            // Indices are shifted to the casing's own run: with 24 corners per box, index 5 of
            // casing 2 becomes 53.
            for (int k = 0; k < tri; k++)
                indices[s * tri + k] = box.Indices[k] + s * per;
        }
        mesh = new Mesh("casings") { Vertices = vertices, Normals = normals, Colors = colors, Indices = indices };
        if (rendererComponent != null)
            rendererComponent.Mesh = mesh;
    }

    protected override void OnLateFrame()
    {
        if (shells.Count == 0)
            return;
        if (mesh == null)
            Allocate();
        int per = unitCorners.Length;
        int visible = 0;
        var anchor = Vector3.Zero;
        bool anchored = false;
        bool moved = false;
        for (int s = 0; s < shells.Count; s++)
        {
            var shell = shells[s];
            int v = s * per;
            if (shell.IsDestroyed || !shell.inFlight || !shell.Object.ActiveInHierarchy)
            {
                // Two corners are compared because one corner of a drawn box may coincide with the
                // anchor.
                if (vertices[v] != anchor || vertices[v + 1] != anchor)
                    moved = true;
                for (int k = 0; k < per; k++)
                    vertices[v + k] = anchor;
                continue;
            }
            visible++;
            var m = shell.Placement.LocalToWorld;
            var rot = shell.Placement.Rotation;
            for (int k = 0; k < per; k++)
            {
                var p = Vector3.Transform(unitCorners[k], m);
                if (!moved && vertices[v + k] != p)
                    moved = true;
                vertices[v + k] = p;
                // Rotation only, so the casing's position does not leak into the normal.
                normals[v + k] = Vector3.Transform(unitNormals[k], rot);
            }
            // Runs before the first drawn casing were collapsed at the world origin, which would
            // stretch the mesh's extent; they move onto its first corner, as later idle runs do.
            if (!anchored)
            {
                anchored = true;
                anchor = vertices[v];
                for (int k = 0; k < v; k++)
                    vertices[k] = anchor;
            }
        }
        VisibleCount = visible;
        if (moved)
            mesh!.MarkChanged();
        if (rendererComponent != null)
            rendererComponent.Enabled = anchored;
    }
}
