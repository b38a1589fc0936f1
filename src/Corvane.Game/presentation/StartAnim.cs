/*
 * Hangs one shared material on the scene's non-terrain meshes at Start, so a single "_LTime" write
 * per frame moves the sweep on all of them. RemoveAll takes the last extra material off each,
 * which relies on the sweep's pass still being the last one added.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A sweep over every mesh of the scene but the terrain, through an extra material pass whose "_LTime" runs over the map and repeats.</summary>
public class StartAnim : Component
{
    public const string tagExcluded = "Terrain";
    public MeshRenderer[] meshes = Array.Empty<MeshRenderer>();
    public Material? SourceMaterial;
    public Material? material;
    public float time = 1f;

    protected override void Start()
    {
        meshes = FindObjectsOfType<MeshRenderer>().ToArray();
        material = new Material(SourceMaterial ?? new Material());
        foreach (var m in meshes)
            if (!m.gameObject.CompareTag(tagExcluded)) m.extraMaterials.Add(material);
        StartCoroutine(Timer());
    }

    public void RemoveAll()
    {
        foreach (var m in meshes)
            if (m != null && !m.gameObject.CompareTag(tagExcluded) && m.extraMaterials.Count > 0) m.extraMaterials.RemoveAt(m.extraMaterials.Count - 1);
        meshes = Array.Empty<MeshRenderer>();
    }

    IEnumerator Timer()
    {
        material!.SetFloat("_LTime", -10f);
        yield return null;
        yield return null;
        var size = Globals.SP?.mapSize ?? default;
        // The time at which a pass ends, from the longer map side: a 20 by 12 map gives (20 + 4) *
        // 0.2 = 4.8, when "_LTime" has climbed from about -3 to about 5.
        float w = (Math.Max(size.x, size.y) + 4) * 0.2f;
        while (true)
        {
            if (time >= w)
            {
                // A fresh coroutine parks "_LTime" at -10 again and rereads the map size.
                StartCoroutine(Timer());
                time = 1f;
                yield break;
            }
            time += 0.6f * Time.deltaTime;
            material.SetFloat("_LTime", MathF.Pow(time, 1.4f) - 4f);
            yield return null;
        }
    }
}
