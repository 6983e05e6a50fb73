using System.Numerics;

namespace Verdigo;

public sealed partial class ObstacleManager
{
    /// <summary>One obstacle of a level file, copied by value. Its kind's row is looked up afresh on every read of <see cref="type"/>.</summary>
    public readonly record struct ObstacleDefinition
    {
        public const string TableName = "obstacles";

        private readonly int _typeId;
        private readonly Vector2 _position;
        private readonly Vector3 _rotation;
        private readonly Vector3 _scale;
        private readonly Vector3 _rotationRate;
        private readonly Vector3 _rotationPivot;

        public ObstacleDefinition(int typeId, Vector2 position, Vector3 rotation, Vector3 scale, Vector3 rotationRate, Vector3 rotationPivot)
        {
            _typeId = typeId;
            _position = position;
            _rotation = rotation;
            _scale = scale;
            _rotationRate = rotationRate;
            _rotationPivot = rotationPivot;
        }

        public int typeId => _typeId;

        /// <summary>The kind's row of the table "obstacles", or none when the id has no row.</summary>
        public TypeRow? type => TypeSelect.Select(TableName, _typeId);

        /// <summary>(world X, world Z) on the ground plane.</summary>
        public Vector2 position => _position;

        public Vector3 rotation => _rotation;

        public Vector3 scale => _scale;

        /// <summary>Degrees per physics step, per axis, for the rotating part.</summary>
        public Vector3 rotationRate => _rotationRate;

        public Vector3 rotationPivot => _rotationPivot;
    }
}
