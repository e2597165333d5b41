#!/usr/bin/env python3
"""Writes the reflection demo content: the cube map of the mirror pool's reflection probe, six faces
side by side (+x, -x, +y, -y, +z, -z), each seen from the centre with its bottom row last in the
file as PNG rows go. Same script, same bytes."""
from democontent_files import out, png

FACE = 32

# The horizon colour of each side face: warm towards +x, cool towards -x, greener ahead, violet behind.
SIDES = {0: (0.95, 0.62, 0.35), 1: (0.35, 0.55, 0.95), 4: (0.45, 0.85, 0.55), 5: (0.75, 0.5, 0.9)}
ZENITH = (0.98, 0.98, 0.9)
FLOOR = (0.12, 0.1, 0.09)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def face_pixel(face, x, y):
    # y counts from the top of the face image: 0 is up for the side faces.
    if face == 2:
        return ZENITH
    if face == 3:
        return FLOOR
    t = (y + 0.5) / FACE
    side = SIDES[face]
    if t < 0.5:
        return mix(ZENITH, side, t * 2.0)
    # A dark band below the horizon so turning surfaces show where the ground starts.
    return mix(side, FLOOR, min(1.0, (t - 0.5) * 4.0))


def main():
    def pixel(x, y):
        c = face_pixel(x // FACE, x % FACE, y)
        return [int(round(255 * min(1.0, k))) for k in c] + [255]

    png(out("textures/env/mirror_pool.cubemap.png"), FACE * 6, FACE, pixel)


if __name__ == "__main__":
    main()
