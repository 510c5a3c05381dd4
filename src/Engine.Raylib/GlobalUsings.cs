// Raylib-cs shares many type names with the engine; these aliases keep both readable side by side.
global using Rl = Raylib_cs.Raylib;
global using RlColor = Raylib_cs.Color;
global using RlFont = Raylib_cs.Font;
global using Rlgl = Raylib_cs.Rlgl;
global using RlImage = Raylib_cs.Image;
global using RlMaterial = Raylib_cs.Material;
global using RlMesh = Raylib_cs.Mesh;
global using RlRectangle = Raylib_cs.Rectangle;
global using RlRenderTexture = Raylib_cs.RenderTexture2D;
global using RlShader = Raylib_cs.Shader;
global using RlTexture = Raylib_cs.Texture2D;
global using RlTextureFilter = Raylib_cs.TextureFilter;
global using RlUniform = Raylib_cs.ShaderUniformDataType;
