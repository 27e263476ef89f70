// Prints what glTF Transform reads from a GLB, as JSON: the reference the interop test compares with.
// usage: node describe-glb.cjs <file.glb>
const { NodeIO, getBounds } = require('@gltf-transform/core');
const { ALL_EXTENSIONS } = require('@gltf-transform/extensions');
const { MeshoptDecoder } = require('meshoptimizer');
const draco3d = require('draco3dgltf');

(async () => {
  await MeshoptDecoder.ready;
  const io = new NodeIO().registerExtensions(ALL_EXTENSIONS).registerDependencies({
    'meshopt.decoder': MeshoptDecoder,
    'draco3d.decoder': await draco3d.createDecoderModule(),
  });
  const document = await io.read(process.argv[2]);
  const root = document.getRoot();
  const scene = root.getDefaultScene() || root.listScenes()[0];
  const triangles = (p) => p.getMode() >= 4;
  // The named node a mesh belongs to: itself or its nearest named ancestor (tools may move meshes into unnamed children).
  const named = (node) => { for (let n = node; n; n = n.getParentNode()) if (n.getName()) return n.getName(); return ''; };
  const lit = [];
  for (const node of root.listNodes()) {
    const mesh = node.getMesh();
    if (!mesh) continue;
    for (const p of mesh.listPrimitives().filter(triangles)) {
      const material = p.getMaterial();
      const texture = material && material.getOcclusionTexture();
      const info = material && material.getOcclusionTextureInfo();
      // The light map is the occlusion texture, on whichever set a tool has renumbered its coordinates to.
      if (!texture) continue;
      const transform = info.getExtension('KHR_texture_transform');
      const uv = p.getAttribute(`TEXCOORD_${info.getTexCoord()}`);
      let min = [Infinity, Infinity], max = [-Infinity, -Infinity], el = [];
      for (let i = 0; i < uv.getCount(); i++) {
        uv.getElement(i, el);
        const s = transform ? transform.getScale() : [1, 1], o = transform ? transform.getOffset() : [0, 0];
        const u = el[0] * s[0] + o[0], v = el[1] * s[1] + o[1];
        min = [Math.min(min[0], u), Math.min(min[1], v)]; max = [Math.max(max[0], u), Math.max(max[1], v)];
      }
      const size = texture.getSize() || [0, 0];
      lit.push({ node: named(node), width: size[0], height: size[1], min, max });
    }
  }
  const bounds = getBounds(scene);
  console.log(JSON.stringify({
    meshes: root.listMeshes().map((m) => ({ name: m.getName(), vertices: m.listPrimitives().filter(triangles).map((p) => p.getAttribute('POSITION').getCount()) })),
    min: bounds.min, max: bounds.max,
    nodes: root.listNodes().map((n) => n.getName()).filter((n) => n),
    textures: root.listTextures().length,
    lit,
  }));
})().catch((e) => { console.error(e); process.exit(1); });
