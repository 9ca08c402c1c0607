using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

// The wheel's cast against a point cloud (a hung bridge's crowned plank) by its hull's faces. The
// engine casts a point cloud by an iterative search (some fifteen rounds of its simplex solver, about
// twenty times the cost of this), and a wheel on a plank casts again on every sub-step: the plank moves.
public sealed partial class WheelCollider
{
    /// <summary>
    /// The ray against a shape, in world space, as the engine's own <c>RayCast</c> answers it: a point
    /// cloud with a sound hull by its faces (the normal is the face's), anything else by the engine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool CastShape(RigidBodyShape s, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        if (s is PointCloudShape pc && s.RigidBody is { } body && Hull.Of(pc) is { } hull)
        {
            ref var bd = ref body.Data;
            JVector o = JVector.ConjugatedTransform(origin - bd.Position, bd.Orientation);
            JVector d = JVector.ConjugatedTransform(dir, bd.Orientation);
            bool hit = hull.Cast(V(o), V(d), out var n, out lambda);
            normal = JVector.Transform(n, bd.Orientation);
            return hit;
        }
        return s.RayCast(origin, dir, out normal, out lambda);
    }

    /// <summary>
    /// The faces of a point cloud's convex hull in its body's frame, as outward unit normals and
    /// offsets (a point p is inside when n·p ≤ d for every face).
    /// </summary>
    internal sealed class Hull
    {
        /// <summary>Past this many corners or faces the engine's cast is used (the planks have 18 corners and 11 faces).</summary>
        internal const int MaxCorners = 48, MaxFaces = 40;

        private readonly float[] _nx, _ny, _nz, _d;

        private Hull(List<(Vector3 N, float D)> faces)
        {
            int k = faces.Count;
            _nx = new float[k];
            _ny = new float[k];
            _nz = new float[k];
            _d = new float[k];
            for (int i = 0; i < k; i++)
            {
                _nx[i] = faces[i].N.X;
                _ny[i] = faces[i].N.Y;
                _nz[i] = faces[i].N.Z;
                _d[i] = faces[i].D;
            }
        }

        internal int Faces => _d.Length;

        // Worked out once per shape: a shape's points never change (a collider that changes builds new
        // shapes). The table holds its shapes weakly, so shapes of colliders dropped over a long session
        // go with them, and any thread may look up.
        private static readonly ConditionalWeakTable<PointCloudShape, Hull> s_hulls = new();
        private static readonly ConditionalWeakTable<PointCloudShape, Hull>.CreateValueCallback s_make = Make;
        // What a shape with no sound hull keeps, so it is looked at only once.
        private static readonly Hull s_none = new([]);

        /// <summary>The shape's hull, or null where the engine's cast is to be used (flat, too many corners, not finite).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static Hull? Of(PointCloudShape s)
        {
            var h = s_hulls.GetValue(s, s_make);
            return ReferenceEquals(h, s_none) ? null : h;
        }

        private static Hull Make(PointCloudShape s)
        {
            lock (s_recipes)
                foreach (var r in s_recipes)
                    if (r.AnsweredAlikeBy(s)) return r.Hull;
            var asked = new List<(Vector3 Dir, Vector3 Answer)>();
            if (Build(s, asked) is not { } faces) return s_none;
            var hull = new Hull(faces);
            lock (s_recipes)
            {
                if (s_recipes.Count == MaxRecipes) s_recipes.RemoveAt(0);
                s_recipes.Add(new Recipe([.. asked], hull));
            }
            return hull;
        }

        // The support queries each hull was made from, with their answers. The search below is a
        // function of those answers alone, so a shape that gives every one of them to the bit has that
        // very hull: a bridge's planks are one cloud each, and only the first pays for the search
        // (some 165 µs, against about 1.5 µs to ask again).
        private sealed class Recipe((Vector3 Dir, Vector3 Answer)[] asked, Hull hull)
        {
            public readonly Hull Hull = hull;

            public bool AnsweredAlikeBy(RigidBodyShape s)
            {
                foreach (var (dir, answer) in asked)
                {
                    s.SupportMap(dir, out var j);
                    if (!SameBits(V(j), answer)) return false;
                }
                return true;
            }
        }

        private static readonly List<Recipe> s_recipes = [];
        // A handful of plank kinds play on any one course; a long session of many is not kept whole.
        private const int MaxRecipes = 32;

        private static bool SameBits(Vector3 a, Vector3 b) =>
            BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) &&
            BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y) &&
            BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);

        /// <summary>
        /// The hull's faces found through the shape's own support map (its points are the engine's):
        /// corners found along a few fixed directions, their faces, and then each face's normal asked
        /// again until no corner lies outside a face. Null for a hull that is not a sound solid.
        /// </summary>
        internal static List<(Vector3 N, float D)>? Build(RigidBodyShape s, List<(Vector3 Dir, Vector3 Answer)>? asked = null)
        {
            var corners = new List<Vector3>();
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    for (int z = -1; z <= 1; z++)
                        if (x != 0 || y != 0 || z != 0)
                            if (!AddCorner(s, new Vector3(x, y, z), corners, asked)) return null;
            while (true)
            {
                if (corners.Count > MaxCorners) return null;
                var faces = FacesOf(corners);
                if (faces is null) return null;
                bool grew = false;
                foreach (var (n, _) in faces)
                {
                    int before = corners.Count;
                    if (!AddCorner(s, n, corners, asked)) return null;
                    grew |= corners.Count != before;
                }
                if (!grew) return faces.Count > MaxFaces ? null : faces;
            }
        }

        // The shape's farthest point along a direction, kept if new; false for a point not finite.
        private static bool AddCorner(RigidBodyShape s, Vector3 dir, List<Vector3> corners, List<(Vector3, Vector3)>? asked)
        {
            s.SupportMap(dir, out var j);
            var p = V(j);
            asked?.Add((dir, p));
            if (!Collider.IsFinite(p)) return false;
            if (!corners.Contains(p)) corners.Add(p);
            return true;
        }

        /// <summary>
        /// The planes through three corners with every corner on one side (within a tolerance), one per
        /// face; null when the corners are flat or in a line (no solid).
        /// </summary>
        private static List<(Vector3 N, float D)>? FacesOf(List<Vector3> corners)
        {
            int m = corners.Count;
            if (m < 4) return null;
            var lo = corners[0];
            var hi = corners[0];
            foreach (var c in corners)
            {
                lo = Vector3.Min(lo, c);
                hi = Vector3.Max(hi, c);
            }
            // Points that lie on one face are a rounding apart; the facets of a crowned board are millimetres.
            double size = (hi - lo).Length(), tol = 1e-6 * Math.Max(1.0, size);
            if (!(size > 1e-4)) return null;
            var faces = new List<(Vector3 N, float D)>();
            var dn = new List<(double X, double Y, double Z, double D)>();
            for (int i = 0; i < m; i++)
                for (int j = i + 1; j < m; j++)
                    for (int k = j + 1; k < m; k++)
                    {
                        var (ax, ay, az) = ((double)corners[i].X, (double)corners[i].Y, (double)corners[i].Z);
                        double ux = corners[j].X - ax, uy = corners[j].Y - ay, uz = corners[j].Z - az;
                        double vx = corners[k].X - ax, vy = corners[k].Y - ay, vz = corners[k].Z - az;
                        double nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
                        double len = Math.Sqrt(nx * nx + ny * ny + nz * nz);
                        // Three corners (nearly) in a line make no plane.
                        if (!(len > 1e-9 * size * size)) continue;
                        nx /= len;
                        ny /= len;
                        nz /= len;
                        double d = nx * ax + ny * ay + nz * az, above = double.NegativeInfinity, below = double.PositiveInfinity;
                        // Most planes through three corners cut the hull: a corner on each side ends the look.
                        foreach (var c in corners)
                        {
                            double e = nx * c.X + ny * c.Y + nz * c.Z - d;
                            above = Math.Max(above, e);
                            below = Math.Min(below, e);
                            if (below < -tol && above > tol) break;
                        }
                        if (below < -tol && above > tol) continue;
                        // Every corner on the plane: a flat cloud.
                        if (above <= tol && below >= -tol) return null;
                        if (above > tol) (nx, ny, nz, d) = (-nx, -ny, -nz, -d);
                        bool known = false;
                        foreach (var f in dn)
                            if (f.X * nx + f.Y * ny + f.Z * nz > 1 - 1e-9 && Math.Abs(f.D - d) <= tol) { known = true; break; }
                        if (known) continue;
                        dn.Add((nx, ny, nz, d));
                        faces.Add((new Vector3((float)nx, (float)ny, (float)nz), (float)d));
                    }
            return faces.Count >= 4 ? faces : null;
        }

        /// <summary>
        /// The ray (origin, direction, in the hull's frame) clipped by every face: a hit where it
        /// enters, at λ ≥ 0 along the direction, with that face's normal. As the engine's cast: a ray
        /// starting inside hits at λ = 0 with a zero normal; a miss gives λ = +∞ and a zero normal.
        /// </summary>
        internal bool Cast(Vector3 o, Vector3 d, out JVector normal, out float lambda)
        {
            float enter = 0f, exit = float.PositiveInfinity;
            int at = -1;
            var nx = _nx;
            var ny = _ny;
            var nz = _nz;
            var off = _d;
            for (int i = 0; i < off.Length; i++)
            {
                float dist = nx[i] * o.X + ny[i] * o.Y + nz[i] * o.Z - off[i];
                float den = nx[i] * d.X + ny[i] * d.Y + nz[i] * d.Z;
                if (den < 0f)
                {
                    float t = -dist / den;
                    if (t > enter) { enter = t; at = i; }
                }
                else if (den > 0f)
                {
                    float t = -dist / den;
                    if (t < exit) exit = t;
                }
                // Along the face: outside it, the ray never comes in; anything not a number misses too.
                else if (!(dist <= 0f)) exit = float.NegativeInfinity;
                if (!(enter <= exit)) break;
            }
            if (!(enter <= exit))
            {
                normal = JVector.Zero;
                lambda = float.PositiveInfinity;
                return false;
            }
            normal = at < 0 ? JVector.Zero : new JVector(nx[at], ny[at], nz[at]);
            lambda = enter;
            return true;
        }
    }
}
