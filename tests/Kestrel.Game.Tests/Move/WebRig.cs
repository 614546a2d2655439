/*
 * Builds a small scene for testing webs without the hero, from JSON written into a ContentFolder
 * and booted in a GameTestHost. The constructor boots the scene, finds the joint, the limb
 * controller and the rope end in it, and ends by deactivating the limbs, so a test starts with no
 * web shot by the rig. Tests then call Shoot, Disconnect or CancelShot on Joint and move time on
 * with Steps. Dispose the rig when done, as it holds the content folder.
 */
using Kestrel.Game.Tests.Support;
using Kestrel.Move;

namespace Kestrel.Game.Tests.Move;

/// <summary>
/// A joint anchor with two limbs that hold still (kinematic bodies): the hand at the origin and the foot at
/// (2, 0, 0), listed in that order. Every frame is one physics step of 0.02 s.
/// </summary>
internal sealed class WebRig : IDisposable
{
    /// <summary>
    /// Must equal _fixedUpdateTime in the scene's Clock; otherwise a frame would no longer be one
    /// physics step and the step counts in the tests would be off.
    /// </summary>
    public const float Step = 0.02f;

    private readonly ContentFolder _content = new();

    /// <summary>
    /// The arguments are pasted into the JSON as they are, so footPosition has to be a JSON array
    /// of three numbers. At the default ropeSpeed of 50 a step covers 50 * 0.02 = 1 unit.
    /// </summary>
    public WebRig(float ropeSpeed = 50f, float jointSpeed = 5f, string footPosition = "[2, 0, 0]")
    {
        Test = new GameTestHost();
        _content.Boot(Test, $$"""
        { "objects": [
          { "name": "Clock", "components": [ { "type": "TimeControll.TimeController", "fields": { "_defaultTimeScale": 1, "_fixedUpdateTime": 0.02 } } ] },
          { "id": "hand", "name": "Hand", "layer": 28, "components": [
            { "type": "Kestrel.Engine.Physics.SphereVolume", "fields": { "_radius": 0.1 } },
            { "type": "Kestrel.Engine.Physics.PhysicsBody", "fields": { "_isKinematic": true } } ] },
          { "id": "foot", "name": "Foot", "layer": 28, "position": {{footPosition}}, "components": [
            { "type": "Kestrel.Engine.Physics.SphereVolume", "fields": { "_radius": 0.1 } },
            { "type": "Kestrel.Engine.Physics.PhysicsBody", "fields": { "_isKinematic": true } } ] },
          { "id": "end", "name": "Rope End", "components": [ { "type": "Kestrel.Engine.Rendering.MeshView" }, { "type": "Kestrel.Move.RopeEnd" } ] },
          { "name": "Anchor", "position": [0, 5, 0], "components": [
            { "type": "Kestrel.Engine.Rendering.LineStrip" },
            { "type": "Kestrel.Lines.Drawer" },
            { "type": "Kestrel.Move.ConnectJoint", "fields": { "_ropeEnd": { "ref": "end" }, "_ropeSpeed": {{ropeSpeed}}, "_jointSpeed": {{jointSpeed}} } },
            { "type": "Kestrel.Move.LimbConnectionController" } ],
            "children": [
              { "name": "Hand Link", "components": [
                { "type": "Kestrel.Engine.Physics.SpringLink", "fields": { "_connectedBody": { "ref": "hand" } } },
                { "type": "Kestrel.Move.LimbConnection" } ] },
              { "name": "Foot Link", "components": [
                { "type": "Kestrel.Engine.Physics.SpringLink", "fields": { "_connectedBody": { "ref": "foot" } } },
                { "type": "Kestrel.Move.LimbConnection" } ] } ] }
        ] }
        """);
        Joint = Test.Host.FindFirst<ConnectJoint>()!;
        Limbs = Test.Host.FindFirst<LimbConnectionController>()!;
        // The indexes follow the order of the anchor's children in the JSON: swapping Hand Link
        // and Foot Link there would swap Hand and Foot here.
        Hand = Limbs.LimbConnections[0];
        Foot = Limbs.LimbConnections[1];
        End = Test.Host.FindFirst<RopeEnd>()!;
        Limbs.DeactivateAll();
    }

    public GameTestHost Test { get; }
    public ConnectJoint Joint { get; }
    public LimbConnectionController Limbs { get; }
    public LimbConnection Hand { get; }
    public LimbConnection Foot { get; }
    public RopeEnd End { get; }

    /// <summary>
    /// Searched for anew on every read; the rig's scene has a single LineStrip, on the anchor, so
    /// the first one found is the rope's.
    /// </summary>
    public int LineCount => Test.Host.FindFirst<Engine.Rendering.LineStrip>()!.PositionCount;

    /// <summary>
    /// Steps(8) runs 8 frames, 0.16 s of game time.
    /// </summary>
    public void Steps(int count = 1) => Test.Host.RunFrames(count, Step);

    public void Dispose() => _content.Dispose();
}
