using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Physics;

namespace Storybook.Games.Marble;

/// <summary>
/// The marble: the tilt read each frame pushes it in the next physics step (once), its speed is capped, a gem it
/// rolls into is collected and an obstacle sends it back to its start, frozen for two seconds while the camera
/// glides back.
/// </summary>
public sealed class BallControl : Component, ITriggerHandler
{
    public float startingDrag;
    public float normalForce = 500;
    public float maxSpeed = 7;
    public float maxTilt = 0.3f;
    public bool canMove;
    public Vector3 ballStartPosition;
    public Vector3 cameraStartPosition;
    public Vector3 ballDirection;
    public GameObject? MANAGER;
    public GameObject? camera;
    public GameObject? spawnFX;
    public bool debugMode;

    /// <summary>Drag of a waiting or frozen ball, so it comes to rest.</summary>
    public const float RestDrag = 5;
    public const float FreezeSeconds = 2;

    Rigidbody? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        MANAGER = GameObject.Find("MANAGER");
        if (camera != null) cameraStartPosition = camera.transform.position;
        ballStartPosition = transform.position;
        if (body != null) startingDrag = body.drag;
    }

    /// <summary>The start screen's "StartGame": the ball obeys the tilt.</summary>
    public void StartGame()
    {
        canMove = true;
        if (body != null) body.drag = startingDrag;
    }

    protected override void Update()
    {
        var d = Vector3.Zero;
        if (canMove)
        {
            d = Input.acceleration;
            if (debugMode)
            {
                d.X = Input.GetAxis("Horizontal");
                d.Y = Input.GetAxis("Vertical");
            }
        }
        else if (body != null) body.drag = RestDrag;
        if (d.LengthSquared() > 1) d = Vector3.Normalize(d);
        // tilting the top away rolls the ball forward, which is -z in this right-handed world
        ballDirection = new Vector3(Math.Clamp(d.X, -maxTilt, maxTilt), 0, -Math.Clamp(d.Y, -maxTilt, maxTilt));
    }

    protected override void FixedUpdate()
    {
        if (body == null) return;
        body.AddForce(ballDirection * normalForce * Time.fixedDeltaTime);
        ballDirection = Vector3.Zero;
        var v = body.velocity;
        if (v.Length() > maxSpeed) body.velocity = Vector3.Normalize(v) * maxSpeed;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Collectible"))
        {
            var word = other.GetComponentInParent<WordControl>();
            if (word == null || word.collected) return;
            word.collected = true;
            MANAGER?.GetComponent<MarbleMadnessManager>()?.addWordToList(word.name);
            word.enableWords();
        }
        else if (other.CompareTag("Obstacle"))
        {
            AudioManager.Play("wrongBall");
            ReturnToStart();
        }
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>Back to the start, the camera gliding after it, frozen for two seconds.</summary>
    public void ReturnToStart()
    {
        transform.position = ballStartPosition;
        camera?.GetComponent<SmoothFollow>()?.MoveToPosition(cameraStartPosition);
        GameObject? fx = null;
        if (spawnFX != null)
        {
            fx = GameObject.Instantiate(spawnFX, transform);
            fx.transform.position = transform.position;
        }
        canMove = false;
        if (body != null)
        {
            body.position = ballStartPosition;
            body.constraints |= RigidbodyConstraints.FreezePosition;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        StartCoroutine(Unfreeze(fx));
    }

    IEnumerator Unfreeze(GameObject? fx)
    {
        yield return Wait.Seconds(FreezeSeconds);
        canMove = true;
        if (body != null)
        {
            body.drag = startingDrag;
            body.constraints &= ~RigidbodyConstraints.FreezePosition;
        }
        if (fx != null) GameObject.Destroy(fx);
    }
}
