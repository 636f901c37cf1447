using System.Collections;
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Powerups;

/// <summary>The shield's visible shell: its texture scrolls all the time, and it can blink before the armour runs out.</summary>
public sealed class ShieldVFX : Behaviour
{
    public const int BlinkCycles = 100;

    // A wait only says how long: two serve every blink (a hundred blinks made two hundred of them).
    private static readonly WaitForSeconds Off = new(0.05f);
    private static readonly WaitForSeconds On = new(0.1f);

    public Material? m_material;
    public Vector2 m_offset = new(0.3f, 0.6f);

    private MeshRenderer? _renderer;
    private Coroutine? _blink;

    protected override void Awake()
    {
        _renderer = GameObject.GetComponent<MeshRenderer>();
        m_material ??= _renderer?.Material;
    }

    protected override void Update()
    {
        if (m_material is null) return;
        m_material.TextureOffset += m_offset * Time.DeltaTime;
    }

    public void StartBlinking()
    {
        StopBlinking();
        _blink = StartCoroutine(Blink());
    }

    public void StopBlinking()
    {
        if (_blink is not null) StopCoroutine(_blink);
        _blink = null;
        if (_renderer is not null) _renderer.Enabled = true;
    }

    private IEnumerator Blink()
    {
        for (var i = 0; i < BlinkCycles; i++)
        {
            if (_renderer is not null) _renderer.Enabled = false;
            yield return Off;
            if (_renderer is not null) _renderer.Enabled = true;
            yield return On;
        }
        _blink = null;
    }
}
