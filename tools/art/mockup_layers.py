"""Mock-ups of ice and thorn regions with their corner pieces (see README.md for the scheme)."""

from mockup import board, sprite, rotated, render

# cells holding a layer, as (column, row) on the 6 x 8 board
SHAPE = {(0, 1), (1, 1), (2, 1), (1, 2), (4, 1), (4, 2), (5, 2), (5, 1), (3, 4), (3, 5), (4, 5), (0, 6), (2, 6)}

# corner: (name, rotation, side flags) in rotation order top-left, top-right, bottom-right, bottom-left
CORNERS = [("tl", 0, (0, -1), (-1, 0)), ("tr", 90, (1, 0), (0, -1)), ("br", 180, (0, 1), (1, 0)), ("bl", 270, (-1, 0), (0, 1))]


def pieces(kind, cells, rich):
    def layer(bx, by, cell):
        out = []
        for (c, r) in sorted(cells):
            x, y = bx + c * cell, by + r * cell
            out.append(sprite(f"{kind}_3" if (c + r) % 3 else f"{kind}_2", x, y, cell, cell))
            for _, rot, a, b in CORNERS:
                na = (c + a[0], r + a[1]) in cells
                nb = (c + b[0], r + b[1]) in cells
                diag = (c + a[0] + b[0], r + a[1] + b[1]) in cells
                if not (na or nb):
                    continue
                if not rich:
                    name = f"{kind}_edge"
                elif na and nb:
                    name = f"{kind}_corner_out" if diag else f"{kind}_corner_in"
                else:
                    name = f"{kind}_edge"
                out.append(rotated(name, x, y, cell, cell, rot))
        # tiles standing on the layers, as in play
        for (c, r) in [(1, 1), (4, 2), (3, 5)]:
            out.append(sprite("tile_shadow", bx + c * cell + 14, by + r * cell + 14, cell - 28, cell - 28))
            out.append(sprite(f"tile_{c + r}", bx + c * cell + 14, by + r * cell + 14, cell - 28, cell - 28))
        return out
    return layer


def main():
    render("mock_ice", board(1, pieces("ice", SHAPE, True)), 540)
    render("mock_ice_plain", board(1, pieces("ice", SHAPE, False)), 540)
    render("mock_thorn", board(0, pieces("thorn", SHAPE, True)), 540)


def overlays():
    """Attachments and covers drawn over tiles, at the 90 px a tile has on a phone."""
    from mockup import doc
    names = ["chain_3", "chain_2", "chain_1", "web_2", "web_1", "bubble", "daisy", "icicle_3", "icicle_1", "cloud_obstacle",
             "bush_3", "ice_3"]
    body = [f'<rect width="{len(names) * 100}" height="100" fill="#f6f0d8"/>']
    for i, n in enumerate(names):
        x = i * 100 + 5
        body.append(sprite(f"tile_{i + 3}", x, 5, 90, 90))
        if n == "daisy":
            body.append(sprite(n, x + 50, 48, 46, 46))
        else:
            body.append(sprite(n, x, 5, 90, 90))
    render("mock_overlays", doc(len(names) * 100, 100, body), len(names) * 100)


_main = main


def main():  # noqa: F811
    _main()
    overlays()
