using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The course's feedback that carries no rules: on a hit a short white flash, a puff where the side struck and a
/// kick of the camera that the eye catches; on a win confetti thrown in from both kerbs. Cosmetic only: it reads
/// the gameplay events and changes nothing they decide.
/// </summary>
public sealed class CourseEffects : Component
{
    /// <summary>The kerbs' inner edges, where the win's confetti is thrown from.</summary>
    private const float KerbX = 5.2f;

    private const float FlashAlpha = 0.7f;
    private const float FlashSeconds = 0.25f;

    /// <summary>
    /// The camera's own shake on a hit moves it 0.1 units, which at the chase distance is a pixel or two; a short turn
    /// of the view as well makes the hit felt.
    /// </summary>
    private static readonly Vector3 _KickDegrees = new(2.2f, 2.2f, 1.2f);

    private const float KickSeconds = 0.35f;

    private PlayerManager? _player;
    private MainManager? _main;
    private Image? _flash;
    private ParticleBurst? _puff;
    private ParticleBurst? _leftConfetti;
    private ParticleBurst? _rightConfetti;
    private Tween? _kick;
    private Quaternion _cameraRest;
    private Transform? _kicked;
    private bool _armed = true;

    /// <summary>How far out of the struck face the puff starts.</summary>
    private const float PuffLift = 0.25f;

    /// <summary>The puff of the last hit (also for tests).</summary>
    public ParticleBurst? puff => _puff;

    public ParticleBurst? leftConfetti => _leftConfetti;

    public ParticleBurst? rightConfetti => _rightConfetti;

    /// <summary>The white over the screen, clear between hits.</summary>
    public Image? flash => _flash;

    protected override void Awake()
    {
        _puff = Burst("Hit Puff", 44, null);
        _puff.coneAngle = 70f;
        _puff.minSpeed = 2.5f;
        _puff.maxSpeed = 6f;
        _puff.gravity = new Vector3(0, -2f, 0);
        _puff.drag = 3f;
        _puff.minSize = 0.22f;
        _puff.maxSize = 0.45f;
        _puff.maxSpin = 200f;
        _puff.lifetime = 0.7f;
        _puff.fadeDuration = 0.45f;
        _leftConfetti = Burst("Kerb Confetti Left", 120, null);
        _rightConfetti = Burst("Kerb Confetti Right", 120, null);
        foreach (var (confetti, inward) in new[] { (_leftConfetti, 1f), (_rightConfetti, -1f) })
        {
            confetti.direction = new Vector3(inward * 0.55f, 1f, 0.25f);
            confetti.coneAngle = 22f;
            confetti.minSpeed = 7f;
            confetti.maxSpeed = 11f;
            confetti.lifetime = 3f;
            confetti.minSize = 0.14f;
            confetti.maxSize = 0.26f;
        }
        _flash = BuildFlash();
    }

    protected override void Start()
    {
        _player = Game.Get<PlayerManager>();
        _main = Game.Get<MainManager>();
        if (_player is not null) _player.onObstacle += struck;
        if (_main is not null)
        {
            _main.onPostLevel += won;
            _main.onLevel += rearm;
        }
    }

    protected override void OnDestroy()
    {
        if (_player is not null) _player.onObstacle -= struck;
        if (_main is not null)
        {
            _main.onPostLevel -= won;
            _main.onLevel -= rearm;
        }
    }

    private void rearm(MainManager.LevelMode mode) => _armed = true;

    private void struck(Obstacle obstacle)
    {
        if (_player?.swing is not { } swing) return;
        // Both sides may touch, and touch again as they fly: one hit, one flash, until the run goes on.
        if (!_armed) return;
        _armed = false;
        if (_puff is not null)
        {
            var (point, left) = StrikePoint(swing, obstacle);
            // Out of the face that was struck, toward the side and up, so the puff is not lost inside the obstacle.
            var side = left ? swing.leftBody.position : swing.rightBody.position;
            var outward = side - point;
            outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : -Vector3.UnitZ;
            _puff.transform.position = point + outward * PuffLift;
            _puff.direction = Vector3.Normalize(outward + Vector3.UnitY * 0.8f);
            // Bits of the side's own colour with white: they read on a light ground and on a dark wall alike.
            var colors = _puff.colors;
            colors.Clear();
            colors.Add(left ? SwingTemplate.Red : SwingTemplate.Blue);
            colors.Add(Color.Lerp(left ? SwingTemplate.Red : SwingTemplate.Blue, Color.white, 0.5f));
            colors.Add(Color.white);
            _puff.Play();
        }
        if (_flash is not null)
        {
            Tweens.Kill(_flash);
            _flash.color = Color.white.WithAlpha(FlashAlpha);
            var image = _flash;
            Tweens.To(() => image.color.a, a => image.color = Color.white.WithAlpha(a), 0f, FlashSeconds).SetEase(Ease.OutQuad).SetTarget(image);
        }
        Kick();
    }

    private void won()
    {
        var z = _player?.swing?.transform.position.Z ?? 0f;
        if (_leftConfetti is not null)
        {
            _leftConfetti.transform.position = new Vector3(-KerbX, 0.4f, z + 2f);
            _leftConfetti.Play();
        }
        if (_rightConfetti is not null)
        {
            _rightConfetti.transform.position = new Vector3(KerbX, 0.4f, z + 2f);
            _rightConfetti.Play();
        }
    }

    /// <summary>Turns the main camera briefly about its rest, starting from rest again if a kick is still running.</summary>
    private void Kick()
    {
        var camera = CameraFinder.Main?.transform;
        if (camera is null) return;
        if (_kick is { isActive: true } && ReferenceEquals(_kicked, camera))
        {
            _kick.Kill();
            camera.localRotation = _cameraRest;
        }
        _kicked = camera;
        _cameraRest = camera.localRotation;
        _kick = camera.DOShakeRotation(KickSeconds, _KickDegrees, 14, 90f, true);
    }

    /// <summary>
    /// Where the nearer side meets the obstacle (the obstacle's colliders' closest point to that side's body), and
    /// whether that side is the left.
    /// </summary>
    internal static (Vector3 point, bool left) StrikePoint(Swing swing, Obstacle obstacle)
    {
        var best = obstacle.transform.position;
        var left = true;
        var bestDistance = float.MaxValue;
        foreach (var collider in obstacle.GetComponentsInChildren<Collider>())
        {
            for (var s = 0; s < 2; s++)
            {
                var side = s == 0 ? swing.leftBody.position : swing.rightBody.position;
                var p = collider.ClosestPointOnBounds(side);
                var d = Vector3.DistanceSquared(p, side);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = p;
                left = s == 0;
            }
        }
        return (best, left);
    }

    private ParticleBurst Burst(string name, int count, Color[]? colors)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(transform, false);
        var burst = obj.AddComponent<ParticleBurst>();
        burst.count = count;
        if (colors is not null) burst.colors = [.. colors];
        return burst;
    }

    /// <summary>A root canvas of its own, over the course and under every panel, holding one clear white image.</summary>
    private static Image BuildFlash()
    {
        var root = new SceneObject("Hit Flash", new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingLayer = SortingLayer.UI;
        root.AddComponent<CanvasScaler>();
        var image = RectTransform.CreateStretched("Flash", root.transform).sceneObject.AddComponent<Image>();
        image.color = Color.white.WithAlpha(0f);
        image.raycastTarget = false;
        return image;
    }
}
