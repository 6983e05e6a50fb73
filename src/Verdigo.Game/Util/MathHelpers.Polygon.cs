using System.Numerics;
using Clipper2Lib;

namespace Verdigo;

public static partial class MathHelpers
{
    /// <summary>A polygon of the polygon library: a list of regions, each an ordered list of points.</summary>
    public sealed class Polygon
    {
        /// <summary>Segments crossing an edge this close count as meeting it.</summary>
        public const float IntersectTolerance = 0.001f;

        private readonly PathsD _paths;

        public Polygon() => _paths = new PathsD();

        /// <summary>A polygon whose region 0 holds the points in order.</summary>
        public Polygon(Vector2[] points) : this()
        {
            foreach (var p in points) addVertex(p, 0);
        }

        private Polygon(PathsD paths) => _paths = paths;

        internal static Polygon Of(PathsD paths) => new(paths);

        internal PathsD paths => _paths;

        /// <summary>The vertex lists of all regions, in order.</summary>
        public List<List<Vector2>> subPolygons
        {
            get
            {
                var all = new List<List<Vector2>>(_paths.Count);
                for (var r = 0; r < _paths.Count; r++) all.Add(vertices(r));
                return all;
            }
        }

        /// <summary>Appends a point to a region, adding empty regions until it exists.</summary>
        public void addVertex(Vector2 position, int region = 0)
        {
            while (_paths.Count <= region) _paths.Add(new PathD());
            _paths[region].Add(new PointD(position.X, position.Y));
        }

        public Vector2 getVertex(int index, int region = 0)
        {
            var p = _paths[region][index];
            return new Vector2((float)p.x, (float)p.y);
        }

        /// <summary>The region's points in order.</summary>
        public List<Vector2> vertices(int region = 0)
        {
            var path = _paths[region];
            var list = new List<Vector2>(path.Count);
            foreach (var p in path) list.Add(new Vector2((float)p.x, (float)p.y));
            return list;
        }

        /// <summary>The region's closed outline: each point to the next, then the last back to the first.</summary>
        public List<LineSegment> edges(int region = 0)
        {
            var points = vertices(region);
            var list = new List<LineSegment>(points.Count);
            for (var i = 0; i < points.Count; i++) list.Add(new LineSegment(points[i], points[(i + 1) % points.Count]));
            return list;
        }

        /// <summary>Where the segment crosses the edges of every region, region by region and edge by edge.</summary>
        public List<Vector2> Intersect(LineSegment lineSegment)
        {
            var hits = new List<Vector2>();
            for (var r = 0; r < _paths.Count; r++)
            {
                foreach (var edge in edges(r))
                {
                    if (FindIntersection(lineSegment, edge, IntersectTolerance) is { } p) hits.Add(p);
                }
            }
            return hits;
        }
    }
}
