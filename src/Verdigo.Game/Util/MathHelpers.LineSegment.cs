/*
 * Holds two mutable end points for the intersection tests; Polygon.edges builds new segments on
 * each call, so moving an end leaves the polygon unchanged.
 */
using System.Numerics;

namespace Verdigo;

public static partial class MathHelpers
{
    /// <summary>A segment between two points of the plane.</summary>
    public sealed class LineSegment
    {
        private Vector2 _pointA;
        private Vector2 _pointB;

        public LineSegment(Vector2 pointA, Vector2 pointB)
        {
            _pointA = pointA;
            _pointB = pointB;
        }

        public Vector2 pointA
        {
            get => _pointA;
            set => _pointA = value;
        }

        public Vector2 pointB
        {
            get => _pointB;
            set => _pointB = value;
        }

        /// <summary>
        /// Recomputed on each read, so it follows the setters: (0, 0) to (3, 4) gives 5, coinciding
        /// ends 0.
        /// </summary>
        public float length => Vector2.Distance(_pointA, _pointB);

        /// <summary>An independent copy.</summary>
        public LineSegment copy() => new(_pointA, _pointB);
    }
}
