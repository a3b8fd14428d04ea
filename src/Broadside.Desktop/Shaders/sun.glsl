// High, to starboard and behind the camera: decks lit, the sides the camera sees in half
// shade, the port sides in shade.
const vec3 SUN = vec3(0.449, 0.799, -0.399);
